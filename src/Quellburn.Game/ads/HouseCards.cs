using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>One full-screen card of our own shown between lobby visits.</summary>
public sealed record HouseCard(string Title, string[] Lines);

/// <summary>
/// The cards shown where an advert would be, and the rules that keep them bearable: a card can be
/// skipped after <see cref="SkipAfter"/> seconds, the same card never comes twice in a row, at most one
/// shows per <see cref="MinInterval"/> seconds, and the player can turn them off for good.
/// </summary>
public sealed class HouseCards
{
    public const float SkipAfter = 3f;
    public const float MinInterval = 600f;
    /// <summary>1 (or absent) shows cards, 0 turns them off.</summary>
    public const string EnabledPrefsName = "HouseCards";
    /// <summary>The last card shown, so a restart does not open on the same one.</summary>
    public const string LastCardPrefsName = "HouseCardLast";

    public readonly HouseCard[] cards =
    {
        new("Controls", new[]
        {
            "W A S D  move      Mouse  look      Left button  fire      Right button  aim",
            "Space  jump      C  crouch      Shift  walk quietly      R  reload",
            "1 2 3 4  weapons      G  grenade      F  flashbang      E  plant or defuse",
            "B  buy menu      T  chat to all      Y  chat to team      Tab  scores",
        }),
        new("Tips", new[]
        {
            "Crouch and stand still: your first shots land where you aim.",
            "Bullets go through one thin wall. Thick walls stop them.",
            "Turn away from a flashbang and it cannot blind you.",
            "In NORMAL rounds the bomb carrier wins rounds. Keep them alive.",
        }),
        new("What's new", new[]
        {
            "The room browser sorts by any column: click a header, click again to reverse.",
            "Star your favourite rooms: they stay at the top, even after a restart.",
            "Quick Play picks the nearest relay and the fullest room with space.",
            "Recent rooms sit under the list, one click away.",
        }),
        new("Credits", new[]
        {
            "Quellburn is made by the Quellburn Team.",
            "Every model is built in code and every sound is synthesized.",
            "Thank you for playing.",
        }),
    };

    /// <summary>Turned off for this run by the command line, whatever the preference says.</summary>
    public bool disabledByOption;
    public int showing = -1;
    public bool rewarded;
    float shownAt;
    float lastShownAt = float.NegativeInfinity;
    int lastCard = -1;
    public int shownCount;

    public static HouseCards Of(PeerContext ctx) => ctx.Get<HouseCards>();

    public bool IsShowing => showing >= 0;
    public HouseCard? Current => IsShowing ? cards[showing] : null;

    public bool Enabled(Preferences prefs) => !disabledByOption && prefs.GetInt(EnabledPrefsName, 1) != 0;

    /// <summary>Whether a card may show now; the advert sources report this as "ready".</summary>
    public bool Ready(Preferences prefs, float now) => Enabled(prefs) && !IsShowing && now - lastShownAt >= MinInterval;

    /// <summary>Shows the next card when the rules allow; false when none was shown.</summary>
    public bool Show(Preferences prefs, float now, bool asRewarded = false)
    {
        if (!Ready(prefs, now)) return false;
        if (lastCard < 0) lastCard = prefs.GetInt(LastCardPrefsName, -1);
        // In turn: never the one just seen, and every card gets its go.
        showing = ((lastCard < 0 ? -1 : lastCard) + 1 + cards.Length) % cards.Length;
        lastCard = showing;
        prefs.SetInt(LastCardPrefsName, showing);
        shownAt = now;
        lastShownAt = now;
        rewarded = asRewarded;
        shownCount++;
        return true;
    }

    public float SecondsUntilSkip(float now) => IsShowing ? MathF.Max(0f, SkipAfter - (now - shownAt)) : 0f;

    public bool CanSkip(float now) => IsShowing && now - shownAt >= SkipAfter;

    /// <summary>Closes the card once it may be skipped; a rewarded card counts as watched.</summary>
    public bool Skip(float now, EngineLog? log = null)
    {
        if (!CanSkip(now)) return false;
        if (rewarded) log?.Write("Rewarded video completed");
        showing = -1;
        rewarded = false;
        return true;
    }

    /// <summary>The card's "do not show these again": stored, so it holds after a restart too.</summary>
    public void TurnOff(Preferences prefs)
    {
        prefs.SetInt(EnabledPrefsName, 0);
        showing = -1;
    }
}
