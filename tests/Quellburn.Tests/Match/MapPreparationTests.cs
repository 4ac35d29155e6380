/*
 * Checks how a map scene is prepared when an object carrying MapPreparation survives into it: a
 * RoomController appears, its spawn lists are filled from named objects, and the lobby object goes
 * away. Lobby sets up one peer with an empty scene 1 and a scene 2 built by BuildTestMap. Each
 * test loads one of them, steps frames so that the preparation can run, and then inspects the
 * result.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Match;

public class MapPreparationTests
{
    /// <summary>
    /// The containers stay at the origin, so the local position given here is also the world
    /// position that the tests compare.
    /// </summary>
    static GameObject Child(Transform parent, string name, Vector3 at = default)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent, false);
        g.transform.localPosition = at;
        return g;
    }

    // A tiny map with the reference objects and a few awkward spawn names.
    static void BuildTestMap(bool grenades)
    {
        var refs = new GameObject("_ReferencePoints").transform;
        Child(refs, "WelcomeCamera", new Vector3(5, 20, -5)).transform.rotation = MathX.Euler(30, 45, 0);
        var he = Child(refs, "Hegrenades").transform;
        if (grenades)
        {
            Child(he, "Spot1", new Vector3(1, 0, 1));
            Child(he, "Spot2", new Vector3(2, 0, 2));
        }
        var spawns = Child(refs, "SpawnPoints").transform;
        // Two of these names must be passed over: TeamCSpawn1 belongs to neither list, and
        // teamaspawn3 differs from the wanted prefix in case.
        foreach (var n in new[] { "TeamASpawn1", "TeamBSpawn1", "TeamASpawn2", "TeamCSpawn1", "teamaspawn3" }) Child(spawns, n);
        var normal = Child(refs, "SpawnPointsNormal").transform;
        // Numbers matter here as well as teams: the test expects 1, 3 and 10 for team A but only 2
        // for team B, so TeamBNormal9 and Other are left out.
        foreach (var n in new[] { "TeamANormal1", "TeamANormal3", "TeamBNormal9", "TeamBNormal2", "TeamANormal10", "Other" }) Child(normal, n);
    }

    static PeerContext Lobby(bool grenades, out GameObject lobby)
    {
        var ctx = new PeerContext("p", 1) { Scenes = { RethrowExceptions = true } };
        GameTemplates.RegisterAll(ctx);
        ctx.Scenes.Register("Lobby", 1, () => { });
        ctx.Scenes.Register("TestMap", 2, () => BuildTestMap(grenades));
        using (ctx.Enter())
        {
            lobby = new GameObject("Lobby");
            lobby.AddComponent<MapPreparation>();
            // The component has to outlive the scene load to work on the new map; as an ordinary
            // scene object it would go with the old scene.
            GameObject.DontDestroyOnLoad(lobby);
        }
        return ctx;
    }

    [Fact]
    public void Map_load_creates_the_controller_fills_spawn_lists_and_removes_the_lobby()
    {
        var ctx = Lobby(grenades: true, out var lobby);
        ctx.Scenes.LoadScene("TestMap");
        ctx.Frame(0.02f);
        ctx.Frame(0.02f);

        // GameSettings.rc is read without naming a peer, so this peer's context must be entered
        // first.
        using var _ = ctx.Enter();
        Assert.True(lobby.IsDestroyed);
        var rc = ctx.Scenes.FindObjectOfType<RoomController>()!;
        Assert.Equal(new Vector3(5, 20, -5), rc.transform.position);
        Assert.Same(rc, GameSettings.rc);
        Assert.Equal(new[] { "TeamASpawn1", "TeamASpawn2" }, rc.teamASpawnPoints.Select(t => t.name));
        Assert.Equal(new[] { "TeamBSpawn1" }, rc.teamBSpawnPoints.Select(t => t.name));
        // "TeamANormal10" starts with the prefix "TeamANormal1", so it counts once.
        Assert.Equal(new[] { "TeamANormal1", "TeamANormal3", "TeamANormal10" }, rc.teamANormalPoints.Select(t => t.name));
        Assert.Equal(new[] { "TeamBNormal2" }, rc.teamBNormalPoints.Select(t => t.name));
        var spots = ctx.Scenes.All<GrenadeSpot>().ToList();
        Assert.Equal(2, spots.Count);
        Assert.All(spots, s => { Assert.Same(rc, s.rc); Assert.Same(s.transform, s.thisT); });
        Assert.Equal(new Vector3(2, 0, 2), spots[1].transform.position);
    }

    [Fact]
    public void No_grenade_spots_still_gives_a_controller()
    {
        var ctx = Lobby(grenades: false, out _);
        // Index 2 is the scene registered as TestMap, so this covers loading by number where the
        // test above loads by name.
        ctx.Scenes.LoadScene(2);
        ctx.Frame(0.02f);
        Assert.NotNull(ctx.Scenes.FindObjectOfType<RoomController>());
        Assert.Empty(ctx.Scenes.All<GrenadeSpot>());
    }

    [Fact]
    public void The_lobby_scene_prepares_nothing()
    {
        var ctx = Lobby(grenades: true, out var lobby);
        ctx.Scenes.LoadScene(1);
        ctx.Frame(0.02f);
        Assert.False(lobby.IsDestroyed);
        Assert.Null(ctx.Scenes.FindObjectOfType<RoomController>());
    }
}
