using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// What the plant and defuse buttons do to the blackboard when pressed and released. The touch buttons,
/// the Use key and the practice bots all go through here, so each drives the same flags and progress bars
/// and the weapons, the HUD and the bomb decide the rest.
/// </summary>
public static class BombControls
{
    static PlayerNetwork? Living(RoomController rc) => rc.HasAvatar && rc.ourPlayer is { playerKilled: false } p ? p : null;

    static bool Normal(RoomController rc) => rc.currentGameMode == GameModes.Normal;

    /// <summary>The local player carries the bomb and may plant it (wherever it stands).</summary>
    public static bool MayPlant(RoomController rc) =>
        Living(rc) is { playerTeam: 2 } p && !GameSettings.C4on && Normal(rc) && !GameSettings.TimeOff
        && (p.MeName == GameSettings.C4Who || rc.C4XTag);

    /// <summary>The local player stands at a ticking bomb as a counter-terrorist.</summary>
    public static bool MayDefuse(RoomController rc) =>
        Living(rc) is { playerTeam: 1 } && GameSettings.C4on && rc.DiffuseTag && Normal(rc);

    /// <summary>
    /// The plant button goes down: in a bomb site the plant starts (the bar fills while it stays down);
    /// elsewhere only the notice that planting needs a site. Either way the bomb comes into the hand.
    /// False when the local player has no bomb to plant.
    /// </summary>
    public static bool PressPlant(RoomController rc)
    {
        if (!MayPlant(rc)) return false;
        if (rc.C4Tag)
        {
            if (rc.C4XTag) GameSettings.AnimOn = false;
            GameSettings.C4CreateUI = true;
            GameSettings.C4idle = false;
            GameSettings.mobileFiring = true;
            GameSettings.mobileCrounch = true;
        }
        else
        {
            if (!GameSettings.ShowMessageBombMe) GameSettings.AB = true;
            GameSettings.C4idle = false;
        }
        rc.ourPlayer!.playerWeapons?.SwitchWeaponC4();
        return true;
    }

    /// <summary>The plant button comes up before the plant completed: the bar starts again and the bomb goes back to idle.</summary>
    public static void ReleasePlant(RoomController rc)
    {
        rc.ru?.ResetBombBar(plant: true);
        // A plant begun in the site and carried out of it ends too, or it would resume by itself on return.
        if (!rc.C4Tag && !GameSettings.C4CreateUI) return;
        GameSettings.C4idle = true;
        GameSettings.C4CreateUI = false;
        GameSettings.mobileFiring = false;
        GameSettings.mobileCrounch = true;
        // Lets the weapons tell the other peers once that the plant was abandoned.
        GameSettings.AnimOn = true;
    }

    /// <summary>The defuse button goes down at the bomb: the defuse bar fills while it stays down. False when there is nothing to defuse here.</summary>
    public static bool PressDefuse(RoomController rc)
    {
        if (!MayDefuse(rc)) return false;
        rc.DiffuseCreateUI = true;
        GameSettings.mobileCrounch = true;
        if (rc.ru is { diffuseSound: false } ru)
        {
            if (rc.TessivarX is { } voice)
            {
                voice.clip = rc.DiffuseTake;
                voice.Play();
            }
            ru.diffuseSound = true;
        }
        return true;
    }

    /// <summary>The defuse button comes up: the defuse starts again from nothing.</summary>
    public static void ReleaseDefuse(RoomController rc)
    {
        rc.ru?.ResetBombBar(plant: false);
        if (!rc.DiffuseTag && !rc.DiffuseCreateUI) return;
        rc.DiffuseCreateUI = false;
        if (rc.ru is { } ru) ru.diffuseSound = false;
        GameSettings.mobileCrounch = true;
    }
}
