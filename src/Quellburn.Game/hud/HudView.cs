using System.Globalization;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// What the HUD shows in one frame, read once at the start of the HUD's step from the match controller,
/// its round, the local avatar and the blackboard. The HUD draws from this view and writes none of what it
/// reads. Texts are made only when their numbers change, so an unchanged HUD costs no strings.
/// </summary>
/// <remarks>
/// To show a new piece of state (bomb, chat, shop): add a read-only member here, set it in
/// <see cref="Fill"/> (or in a <c>Fill</c> partial of your own in this class), and read it in the HUD.
/// </remarks>
public sealed partial class HudView
{
    static CultureInfo Inv => CultureInfo.InvariantCulture;

    /// <summary>The local avatar when it exists (alive or dead).</summary>
    public PlayerNetwork? Player { get; private set; }
    /// <summary>The avatar exists and is not dead.</summary>
    public bool Alive { get; private set; }
    public FPSWeapon? Selected { get; private set; }
    public FireType? Fire { get; private set; }
    public bool LeavingRoom { get; private set; }

    /// <summary>"N HP" (never below zero: a death in progress).</summary>
    public string HealthText { get; private set; } = "";
    /// <summary>"clip / reserve name", or "" without a weapon in hand.</summary>
    public string AmmoText { get; private set; } = "";
    /// <summary>"N $".</summary>
    public string CashText { get; private set; } = "";
    public Color CashColour { get; private set; }
    public string AddingCashText { get; private set; } = "";
    public Color AddingCashColour { get; private set; }
    public string KilledText { get; private set; } = "";
    public Color KilledColour { get; private set; }
    public Color KilledOutColour { get; private set; }

    public string RoundTime { get; private set; } = "";
    public string Mode { get; private set; } = "";
    /// <summary>The mode has teams ("TDM" or "NORMAL").</summary>
    public bool TeamMode { get; private set; }
    /// <summary>Round wins in "NORMAL", kills otherwise, as the banner shows them.</summary>
    public string ScoreAText { get; private set; } = "";
    public string ScoreBText { get; private set; } = "";

    /// <summary>Seconds to the respawn; -1 when none is counting.</summary>
    public int RespawnSeconds { get; private set; } = -1;
    public int PurchaseSeconds { get; private set; }
    public int ShieldSeconds { get; private set; }

    /// <summary>The respawn countdown notice, "" when none counts or the player will not play on.</summary>
    public string RespawnText { get; private set; } = "";
    /// <summary>The buy notice with the seconds left to buy; "" when buying is not offered.</summary>
    public string BuyText { get; private set; } = "";
    public string ShieldText { get; private set; } = "";
    /// <summary>The buy notice is up (its icon shows with it).</summary>
    public bool BuyShown { get; private set; }

    public bool HitFlash { get; private set; }
    public float RedFade { get; private set; }
    public float HitTop { get; private set; }
    public float HitBottom { get; private set; }
    public float HitLeft { get; private set; }
    public float HitRight { get; private set; }
    /// <summary>Crosshair arm distance in pixels.</summary>
    public float Spread { get; private set; }

    int health = int.MinValue, cash = int.MinValue, scoreA = int.MinValue, scoreB = int.MinValue;
    (int Clip, int Reserve, string? Name) ammo = (int.MinValue, 0, null);

    (int N, bool Shown, string? A, string? B) respawnKey = (int.MinValue, false, null, null);
    (int N, bool Shown, bool Left, string? A, string? B) buyKey = (int.MinValue, false, false, null, null);
    (int N, bool Shown, string? A, string? B) shieldKey = (int.MinValue, false, null, null);

    /// <summary>Reads this frame's state; <paramref name="player"/> is the local avatar or null, <paramref name="texts"/> the text table.</summary>
    public void Fill(RoomController rc, PlayerNetwork? player, xmlReader? texts = null)
    {
        Player = player;
        Alive = player is { playerKilled: false };
        Selected = player?.playerWeapons?.currentSelectedWeapon;
        var ws = Selected?.wSettings;
        Fire = ws?.fireType;
        LeavingRoom = rc.leavingRoom;

        int hp = Math.Max(0, rc.currentHP);
        if (hp != health) { health = hp; HealthText = hp.ToString(Inv) + " HP"; }
        if (Selected is not null && ws is not null)
        {
            var now = (ws.bulletsPerClip, ws.reserveBullets, (string?)Selected.weaponName);
            if (now != ammo)
            {
                ammo = now;
                AmmoText = ws.bulletsPerClip.ToString(Inv) + " / " + ws.reserveBullets.ToString(Inv) + " " + Selected.weaponName;
            }
        }
        else
        {
            ammo = (int.MinValue, 0, null);
            AmmoText = "";
        }

        int c = rc.GetCash();
        if (c != cash) { cash = c; CashText = c.ToString(Inv) + " $"; }
        CashColour = rc.currentTotalCashColor;
        AddingCashText = rc.scoreToAddTmp ?? "";
        AddingCashColour = rc.currentAddingCashColor;
        KilledText = rc.KilledAddTmp ?? "";
        KilledColour = rc.currentKilledColor;
        KilledOutColour = rc.currentKilledOutColor;

        var round = rc.Round;
        RoundTime = round.roundTimeString;
        Mode = rc.currentGameMode;
        bool normal = Mode == GameModes.Normal;
        TeamMode = Mode == GameModes.Tdm || normal;
        int a = normal ? round.teamANormalScore : round.teamAScore, b = normal ? round.teamBNormalScore : round.teamBScore;
        if (a != scoreA) { scoreA = a; ScoreAText = a.ToString(Inv); }
        if (b != scoreB) { scoreB = b; ScoreBText = b.ToString(Inv); }

        RespawnSeconds = round.currentRespawnTime;
        PurchaseSeconds = rc.timeToPurchase;
        ShieldSeconds = rc.timeToShield;
        Notices(rc, player, texts);

        HitFlash = rc.doingHitDetector;
        RedFade = rc.redScreenFade;
        HitTop = rc.hitTopFade;
        HitBottom = rc.hitBottomFade;
        HitLeft = rc.hitLeftFade;
        HitRight = rc.hitRightFade;
        Spread = rc.distance;
    }

    void Notices(RoomController rc, PlayerNetwork? player, xmlReader? xml)
    {
        string b74 = xml?.button74 ?? "", b75 = xml?.button75 ?? "", b76 = xml?.button76 ?? "", b77 = xml?.button77 ?? "", b86 = xml?.button86 ?? "";
        bool hasPlayer = player is not null;
        // Only a player with a team comes back into this match: a spectator's countdown leads nowhere,
        // and between rounds nobody buys.
        bool willPlay = rc.meTeam is 1 or 2 && rc.currentGameStatus == 0 && !rc.leavingRoom;
        bool counting = RespawnSeconds >= 0 && willPlay;
        if ((RespawnSeconds, counting, b74, b75) != respawnKey)
        {
            respawnKey = (RespawnSeconds, counting, b74, b75);
            RespawnText = counting ? b74 + RespawnSeconds.ToString(Inv) + b75 : "";
        }
        BuyShown = player is { playerKilled: false } ? PurchaseSeconds >= 1 : willPlay && (!hasPlayer || PurchaseSeconds >= 1);
        bool left = BuyShown && PurchaseSeconds > 0 && hasPlayer;
        if ((PurchaseSeconds, BuyShown, left, b76, b77) != buyKey)
        {
            buyKey = (PurchaseSeconds, BuyShown, left, b76, b77);
            BuyText = BuyShown ? b76 + "\n\n" + (left ? PurchaseSeconds.ToString(Inv) + b77 : "") : "";
        }
        bool shieldShown = BuyShown && ShieldSeconds > 0 && hasPlayer;
        if ((ShieldSeconds, shieldShown, b86, b77) != shieldKey)
        {
            shieldKey = (ShieldSeconds, shieldShown, b86, b77);
            ShieldText = shieldShown ? b86 + ShieldSeconds.ToString(Inv) + b77 : "";
        }
    }
}
