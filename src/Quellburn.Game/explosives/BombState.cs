using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The bomb objective of one peer: who carries it, whether a planted bomb ticks, the announced and the
/// finished defuse, and the side the bomb (or the master's announcement) gave the round. The blackboard
/// members of the same names forward here. The bomb and the avatar's round calls move it through its
/// transitions; the match controller only reads the result and resets it for a new round.
/// </summary>
public sealed class BombState
{
    /// <summary>
    /// The beep and blink band of a point of the countdown, 0 the slowest to 4 the fastest, -1 below 0.01;
    /// the bands overlap by 0.01 and the first that holds wins. The bomb and the HUD's icon share it.
    /// </summary>
    public static int BeepBand(float bombTime) => bombTime switch
    {
        > 0.55f => 0,
        > 0.31f and < 0.56f => 1,
        > 0.17f and < 0.32f => 2,
        > 0.10f and < 0.18f => 3,
        > 0.01f and < 0.11f => 4,
        _ => -1,
    };

    /// <summary>A planted bomb is ticking on this peer.</summary>
    public bool C4on;
    /// <summary>A completed defuse was announced; the master's bomb turns it into the defusal.</summary>
    public bool C4Diffuse;
    /// <summary>The bomb was defused (the notice and its sound are pending).</summary>
    public bool Diffuse;
    /// <summary>"Counter", "Terrorist" or "": the side that won the current round.</summary>
    public string WinTeam = "";
    /// <summary>Padded name of the carrier; "" when nobody carries the bomb.</summary>
    public string C4Who = "";
    /// <summary>A bomb was planted in this round (it may have gone off or been defused since).</summary>
    public bool PlantedThisRound { get; private set; }
    /// <summary>This peer's copy of the planted bomb, while there is one.</summary>
    public C4? Planted { get; private set; }
    /// <summary>Planted bombs seen on this peer, and how many of them exploded or were defused.</summary>
    public int Plants { get; private set; }
    public int Explosions { get; private set; }
    public int Defusals { get; private set; }

    public static BombState Current => PeerContext.Current.Get<BombState>();

    /// <summary>A bomb copy was put down on this peer: it ticks and nobody carries the bomb any more.</summary>
    public void OnPlanted(C4 bomb)
    {
        Planted = bomb;
        PlantedThisRound = true;
        C4on = true;
        C4Who = "";
        Plants++;
    }

    /// <summary>The bomb went off: the round is the terrorists'.</summary>
    public void OnExploded(C4 bomb)
    {
        if (Planted == bomb) Planted = null;
        WinTeam = GameSettings.teamBName;
        C4on = false;
        Explosions++;
    }

    /// <summary>The bomb was defused: the round is the counter-terrorists'.</summary>
    public void OnDefused(C4 bomb)
    {
        if (Planted == bomb) Planted = null;
        WinTeam = GameSettings.teamAName;
        C4on = false;
        Diffuse = true;
        C4Diffuse = false;
        Defusals++;
    }

    /// <summary>
    /// The carrier named by the room. Once the bomb is down nobody carries it for the rest of the round,
    /// whatever the room still names.
    /// </summary>
    public void SetCarrier(string name) => C4Who = PlantedThisRound ? "" : name;

    /// <summary>A dead carrier drops the bomb only before any plant and before the round is decided.</summary>
    public bool CanDrop => !C4on && !PlantedThisRound && WinTeam.Length == 0;

    /// <summary>A new round: no bomb down, no defuse, no winner.</summary>
    public void NewRound()
    {
        PlantedThisRound = false;
        Planted = null;
        C4on = C4Diffuse = Diffuse = false;
        WinTeam = "";
    }

    /// <summary>The bomb copy is gone (destroyed with the round or by a team wipe).</summary>
    public void OnRemoved(C4 bomb)
    {
        if (Planted == bomb) Planted = null;
    }
}
