using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The bomb for a practice bot in "NORMAL": the carrier takes its side to one site (the whole side picks
/// the same one each round) and plants there, the side fetches a dropped bomb and guards a planted one,
/// and the other side holds the sites for a while and runs to a planted bomb to defuse it. Bots walk the
/// map's walking grid and press the plant and defuse buttons as a player does.
/// </summary>
public sealed partial class PracticeBot
{
    List<Vector3>? path;
    int waypoint;
    Vector3 pathGoal;
    float replanAt;
    bool planting, defusing, guarding;
    SceneInfo? sitesOf;
    readonly List<Vector3> sites = new();

    void ForgetBombWork()
    {
        path = null;
        planting = defusing = false;
    }

    /// <summary>Keeps a plant or defuse going, or starts one where it can; true while the hands are busy with it.</summary>
    bool BombWork(RoomController rc)
    {
        if (rc.currentGameMode != GameModes.Normal) return false;
        var ui = rc.ru;
        if (planting)
        {
            bool over = GameSettings.C4on || !BombControls.MayPlant(rc) || (!GameSettings.C4CreateUI && !GameSettings.C4Fire);
            // Caught early in the plant: fight first; late in it, finish.
            bool threatened = target is not null && (ui?.C4Create ?? 0) < 0.6f;
            if (over || threatened || !rc.C4Tag)
            {
                if (!GameSettings.C4on && GameSettings.C4CreateUI) BombControls.ReleasePlant(rc);
                planting = false;
                return false;
            }
            GameSettings.mobileFiring = true; // the plant button stays down
            return true;
        }
        if (defusing)
        {
            bool over = !GameSettings.C4on || GameSettings.Diffuse || GameSettings.C4Diffuse || !rc.DiffuseCreateUI;
            bool threatened = target is not null && (ui?.DiffuseCreate ?? 0) < 0.3f;
            if (over || threatened || !rc.DiffuseTag)
            {
                if (rc.DiffuseCreateUI) BombControls.ReleaseDefuse(rc);
                defusing = false;
                return false;
            }
            return true;
        }
        if (target is null && rc.C4Tag && BombControls.PressPlant(rc))
        {
            // Outside a site the press only shows a notice; in one it starts the plant.
            planting = GameSettings.C4CreateUI;
            return planting;
        }
        if (target is null && BombControls.PressDefuse(rc))
        {
            defusing = true;
            return true;
        }
        return false;
    }

    /// <summary>Where the bomb wants this bot now, or null to hunt the enemy.</summary>
    Vector3? Objective(RoomController rc, PlayerNetwork me)
    {
        guarding = false;
        if (rc.currentGameMode != GameModes.Normal) return null;
        var sites = Sites();
        var bomb = GameSettings.Bomb.Planted is { IsDestroyed: false } b ? b.transform.position : (Vector3?)null;
        if (me.playerTeam == 2)
        {
            if (BombControls.MayPlant(rc) && sites.Count > 0) return TeamSite(rc, sites);
            if (GameObject.Find(BombTemplates.DroppedBox + "(Clone)") is { } box) return box.transform.position;
            if (bomb is { } at)
            {
                if (Vector3.Distance(at, me.transform.position) > 5f) return at;
                // Guarding: stay by the bomb and watch the way the defenders will come.
                guarding = true;
                return null;
            }
            return sites.Count > 0 ? TeamSite(rc, sites) : null;
        }
        if (bomb is { } planted)
        {
            // The last defender against two or more keeps itself for the next round.
            if (Alive(rc.teamAPlayers) == 1 && Alive(rc.teamBPlayers) >= 2)
            {
                guarding = true;
                return null;
            }
            // Too far to get there and defuse before it goes off: better to hunt the guards.
            float left = GameSettings.Bomb.Planted!.bombTime * C4.Seconds;
            float way = Vector3.Distance(planted, me.transform.position) * 1.3f / 6.75f;
            return way + RoomUI.DefuseSeconds + 1f < left ? planted : null;
        }
        // The defenders hold a site for the first part of the round, then go looking.
        float elapsed = rc.roundDuration - rc.currentRoundTime;
        if (sites.Count > 0 && elapsed < 25f) return sites[Math.Abs(me.playerID) % sites.Count];
        return null;
    }

    static int Alive(List<NetPlayer> team) =>
        team.Count(p => p.customProperties.TryGetInt(PlayerKeys.PlayerHP, out var hp) && hp > 0);

    // All of a side agree without talking: the round's reference time picks the site.
    static Vector3 TeamSite(RoomController rc, List<Vector3> sites) =>
        sites[Math.Abs((int)(rc.referenceTime * 10f)) % sites.Count];

    /// <summary>The middle of each bomb site (trigger tagged "A" or "B") at its floor.</summary>
    List<Vector3> Sites()
    {
        var scene = Context.Scenes.ActiveScene;
        if (ReferenceEquals(sitesOf, scene)) return sites;
        sitesOf = scene;
        sites.Clear();
        foreach (var c in Context.Scenes.All<Collider>())
        {
            if (!c.isTrigger || c.IsDestroyed || c.gameObject.tag is not ("A" or "B")) continue;
            var (min, max) = c.bounds;
            sites.Add(new Vector3((min.X + max.X) / 2, min.Y, (min.Z + max.Z) / 2));
        }
        sites.Sort((a, b) => a.X.CompareTo(b.X));
        return sites;
    }

    /// <summary>Stands where it is (by the planted bomb, or saving itself) facing the nearest enemy it knows of.</summary>
    void Guard(RoomController rc, PlayerNetwork me, Vector3 eye)
    {
        if (NearestEnemy(rc, me) is { } nearest) Look(me, eye, nearest.transform.position + new Vector3(0, 1.65f, 0), Vector2.Zero);
    }

    /// <summary>Walks the grid towards a point.</summary>
    void Walk(PlayerNetwork me, Vector3 eye, Vector3 goal)
    {
        var at = me.transform.position;
        if (path is null || Vector3.Distance(goal, pathGoal) > 2f || Time.time >= replanAt)
        {
            path = BotNavigation.Current.Path(at, goal);
            pathGoal = goal;
            waypoint = 0;
            replanAt = Time.time + 3f;
        }
        var next = goal;
        if (path is not null)
        {
            while (waypoint < path.Count - 1 && Flat(path[waypoint] - at) < 1.1f) waypoint++;
            next = path[Math.Min(waypoint, path.Count - 1)];
        }
        if (Flat(goal - at) < 0.8f) return; // there
        Look(me, eye, next + new Vector3(0, 1.65f, 0), Vector2.Zero);
        GameSettings.moveDirection = new Vector2(0, 1);
    }

    static float Flat(Vector3 d) => new Vector2(d.X, d.Z).Length();
}
