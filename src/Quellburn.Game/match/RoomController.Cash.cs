/*
 * Keeps the local player's money and the short-lived feedback on screen: sounds, streak calls,
 * amounts, activity feeds, the killer's name and hit flashes. Money is held inverted in totalCash,
 * so income lowers it and spending raises it. Kill pay, purchases and the round bonus set text and
 * colours first, then start a fade unless one is running. FixedUpdate ages the feeds and, in
 * normal mode, runs the match-end reset and then the round bonus, each latched by a flag.
 */
using System.Collections;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class RoomController
{
    /// <summary>
    /// The balance is stored as its distance below cnst: a totalCash of cnst - 800 reads as 800.
    /// Code that sets a balance must store cnst minus the amount, as CashZero does.
    /// </summary>
    public int GetCash() => GameSettings.cnst - totalCash;

    void Earn(int amount) => totalCash -= amount;

    /// <summary>Pays for a kill by the local player (body part 0 head, 1 torso, 2 limbs), or the winner's bonus (-1).</summary>
    public void AddKillCash(int bodyPart)
    {
        if (bodyPart < -1) return;
        scoreToAddTmp = "";
        KilledAddTmp = "";
        if (bodyPart == -1)
        {
            Earn(500);
            scoreToAddTmp = "500";
        }
        else
        {
            // Read before KillSay goes up below, so a KillSay of 2 gives DoubleKill and leaves 3
            // for the next kill. Without a player object the streak is 1, which falls to the last
            // arm, where a head hit picks its own call.
            int streak = ourPlayer?.KillSay ?? 1;
            bool head = bodyPart == 0;
            (KilledAddTmp, var clip) = streak switch
            {
                2 => ("DoubleKill", DoubleKill),
                3 => ("Hattrick", Hattrick),
                4 => ("Unstoppable", Unstoppable),
                5 => ("MonsterKill", MonsterKill),
                6 => ("MegaKill", MegaKill),
                7 => ("UltraKill", UltraKill),
                >= 8 => ("GodLike", GodLike),
                _ => head ? ("HeadShoot", headShot) : ("KillingSpree", killingSpree),
            };
            PlayAnnouncer(clip);
            Earn(head ? 250 : 200);
            scoreToAddTmp = head ? "250" : "200";
            if (ourPlayer is not null) ourPlayer.KillSay++;
        }
        currentAddingCashColor = currentTotalCashColor = addingColor;
        currentKilledColor = KillingSpreeColor;
        currentKilledOutColor = HeadShotOut;
        PlayCash(stopFirst: false);
        // A running fade reads the current colours anew on each frame, so the values set above
        // brighten it again without a second coroutine.
        if (!addingKillCash && scoreToAddTmp != "") StartCashFade();
    }

    /// <summary>Charges the purchase of a category (1 primary, 2 pistol, 4 grenade, 5 flashbang).</summary>
    public void SubstractCash(int type)
    {
        scoreToAddTmp = "";
        // A null bm gives -1, and a negative price skips the charge, the amount and the sound; a
        // price of 0 still shows "0" and plays the sound.
        int price = bm?.GetWeaponCost(type) ?? -1;
        if (price >= 0)
        {
            totalCash += price;
            scoreToAddTmp = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
            PlayCash(stopFirst: true);
        }
        currentAddingCashColor = currentTotalCashColor = substractingColor;
        if (!addingKillCash) StartCashFade();
    }

    void RoundWinBonus()
    {
        bool won = (GameSettings.WinTeam == GameSettings.teamAName && meTeam == 1) || (GameSettings.WinTeam == GameSettings.teamBName && meTeam == 2);
        // This runs on each fixed step, so CashOn holds the bonus to one payment until it is
        // cleared. At 12 wins no bonus is paid; MatchEndCashReset replaces the balance instead.
        if (!won || CashOn || teamANormalScore == 12 || teamBNormalScore == 12) return;
        CashOn = true;
        Earn(250);
        scoreToAddTmp = "250";
        currentAddingCashColor = currentTotalCashColor = addingColor;
        PlayCash(stopFirst: false);
        if (!addingKillCash) StartCashFade();
    }

    void MatchEndCashReset()
    {
        // SwitchTeam is the latch here: without it, each fixed step at 12 wins would start
        // CashZero again.
        if (SwitchTeam || (teamANormalScore != 12 && teamBNormalScore != 12) || meTeam is not (1 or 2)) return;
        SwitchTeam = true;
        StartCoroutine(nameof(CashZero), CashZero());
    }

    IEnumerator CashZero()
    {
        yield return new WaitForSeconds(2f);
        // GetCash now returns the stored start money. The old balance is replaced, not adjusted,
        // so anything earned or spent during the two-second wait is dropped.
        totalCash = GameSettings.cnst - Prefs.GetInt(startMoneyPrefsName);
    }

    IEnumerator AddCashDelayed()
    {
        yield return new WaitForSeconds(0.35f);
        AddKillCash(-1);
    }

    void StartCashFade() => StartCoroutine(nameof(AddKillCashFade), AddKillCashFade());

    IEnumerator AddKillCashFade()
    {
        addingKillCash = true;
        addingColorFadeTo = currentAddingCashColor.WithAlpha(0);
        addingColorKillTo = currentKilledColor.WithAlpha(0);
        // The colour of the total decides when the fade ends. Lerp closes just a fraction of the
        // remaining gap per frame, hence the 0.01 tolerance here and the exact end values set
        // after the loop.
        while (MathF.Abs(Length(GameSettings.HUDColor) - Length(currentTotalCashColor)) > 0.01f)
        {
            float t = Time.deltaTime * 0.5f;
            currentTotalCashColor = Color.Lerp(currentTotalCashColor, GameSettings.HUDColor, t);
            currentAddingCashColor = Color.Lerp(currentAddingCashColor, addingColorFadeTo, t);
            if (KilledAddTmp != "") currentKilledColor = Color.Lerp(currentKilledColor, addingColorKillTo, t);
            yield return null;
        }
        currentAddingCashColor = addingColorFadeTo;
        currentKilledColor = addingColorKillTo;
        currentTotalCashColor = GameSettings.HUDColor;
        addingKillCash = false;
    }

    static float Length(Color c) => new Vector4(c.r, c.g, c.b, c.a).Length();

    void PlayCash(bool stopFirst)
    {
        if (audioSource is null) return;
        if (stopFirst) audioSource.Stop();
        audioSource.clip = cashRegisterSound;
        audioSource.Play();
    }

    void PlayAnnouncer(AudioClip? clip)
    {
        if (TessivarX is null) return;
        TessivarX.Stop();
        TessivarX.clip = clip;
        TessivarX.Play();
    }

    /// <summary>Master: tells every peer about a kill, credited to <paramref name="killer"/>.</summary>
    public void ReportKill(NetPlayer killer, string killedName, string weaponName, int killedTeam)
    {
        int killerTeam = killer.customProperties.GetInt(PlayerKeys.Team);
        // A killer team other than 1 or 2 is sent as 0, which ColorOf turns into the HUD colour;
        // killedTeam is sent unchanged and ColorOf treats it the same way.
        GetComponent<NetView>()?.RPC(RemoteCalls.PostActivityRemoteWeapons, RpcTarget.All,
            new ActivityReportArgs(killer.name, weaponName, killedName, killerTeam is 1 or 2 ? killerTeam : 0, killedTeam));
    }

    /// <summary>Adds an activity-feed entry on this peer.</summary>
    public void PostActivityRemote(string leftText, string middleText, string rightText, int leftColorRef, int rightColorRef)
    {
        AddReport(actionReports, GameSettings.actionReportsLimit, leftText, middleText, rightText, leftColorRef, rightColorRef);
        GameSettings.updateActionReports = true;
    }

    /// <summary>Adds a weapon kill report on this peer.</summary>
    public void PostActivityRemoteWeapons(string leftText, string middleText, string rightText, int leftColorRef, int rightColorRef)
    {
        AddReport(actionWeaponsReports, GameSettings.actionWeaponReportsLimit, leftText, middleText, rightText, leftColorRef, rightColorRef);
        GameSettings.updateWeaponActionReports = true;
    }

    /// <summary>"killed by NAME [weapon]" on the victim's screen until the respawn; empty otherwise.</summary>
    public string killedByText = "";
    /// <summary>The killer and the weapon of the last kill report naming the local player as the victim.</summary>
    public string killerName = "", killerWeapon = "";

    /// <summary>
    /// A kill report naming the local player as the victim: remember who did it (the report may arrive
    /// just before the death itself). Reports come from the master only, so their names are the match's
    /// own; self-inflicted deaths name nobody.
    /// </summary>
    void NoteKiller(ActivityReportArgs report)
    {
        string killer = report.leftText.Trim(), victim = report.rightText.Trim();
        // Names are compared trimmed and case-sensitively. A report that fails any of these tests
        // leaves the earlier killer text as it was.
        if (Me is null || victim.Length == 0 || killer.Length == 0 || victim != Me.name.Trim() || killer == victim) return;
        string weapon = report.middleText.Trim();
        // Cuts the last two characters and keeps the bracket: "[X]Hd" becomes "[X]", giving
        // "killed by NAME [X]".
        if (weapon.EndsWith("]Hd", StringComparison.Ordinal)) weapon = weapon[..^2];
        killedByText = "killed by " + killer + (weapon.Length > 0 ? " " + weapon : "");
        (killerName, killerWeapon) = (killer, weapon);
    }

    static void AddReport(List<ActionReport> list, int limit, string left, string middle, string right, int leftRef, int rightRef)
    {
        list.Add(new ActionReport
        {
            leftText = left, middleText = middle, rightText = right,
            leftTextColor = ColorOf(leftRef), rightTextColor = ColorOf(rightRef), timer = 15f,
        });
        if (list.Count > limit) list.RemoveAt(0);
    }

    static Color ColorOf(int reference) => reference switch
    {
        1 => GameSettings.teamAColor,
        2 => GameSettings.teamBColor,
        _ => GameSettings.HUDColor,
    };

    void AgeFeeds(float step)
    {
        if (Age(actionReports, step)) GameSettings.updateActionReports = true;
        if (Age(actionWeaponsReports, step)) GameSettings.updateWeaponActionReports = true;
    }

    /// <summary>
    /// True when an entry was removed, so AgeFeeds raises the update flag for that list. The timer
    /// is tested before the step is taken off: an entry at 0.01 with a step of 0.02 goes to -0.01
    /// and stays until a later call.
    /// </summary>
    static bool Age(List<ActionReport> list, float step)
    {
        bool removed = false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].timer > 0) list[i].timer -= step;
            else
            {
                list.RemoveAt(i);
                removed = true;
            }
        }
        return removed;
    }

    /// <summary>Flashes the hit indicator: 1 top, 2 bottom, 3 left, 4 right, anything else all sides.</summary>
    public void DoHitDetector(int direction)
    {
        switch (direction)
        {
            case 1: hitTopFade = 1; break;
            case 2: hitBottomFade = 1; break;
            case 3: hitLeftFade = 1; break;
            case 4: hitRightFade = 1; break;
            default: hitTopFade = hitBottomFade = hitLeftFade = hitRightFade = 1; break;
        }
        // The fade loop runs on this value, so a hit during a running fade lifts it back to 1 and
        // the loop carries on with the newly lit side.
        redScreenFade = 1;
        if (!doingHitDetector) StartCoroutine(nameof(DoHitDetectorFade), DoHitDetectorFade());
    }

    IEnumerator DoHitDetectorFade()
    {
        doingHitDetector = true;
        // The sides are lit together with redScreenFade and shrink by the same factor, so none
        // outlasts it. At 60 frames per second a frame keeps 11/12 of the value, which falls below
        // 0.01 after 53 frames, about 0.9 seconds.
        while (redScreenFade > 0.01f)
        {
            float t = Time.deltaTime * 5f;
            redScreenFade = MathX.Lerp(redScreenFade, 0, t);
            hitTopFade = MathX.Lerp(hitTopFade, 0, t);
            hitBottomFade = MathX.Lerp(hitBottomFade, 0, t);
            hitLeftFade = MathX.Lerp(hitLeftFade, 0, t);
            hitRightFade = MathX.Lerp(hitRightFade, 0, t);
            yield return null;
        }
        redScreenFade = hitTopFade = hitBottomFade = hitLeftFade = hitRightFade = 0;
        doingHitDetector = false;
    }

    /// <summary>Win announcement when the master has no avatar to send it from.</summary>
    void AnnounceWinWithoutAvatar(int team) =>
        GetComponent<NetView>()?.RPC(team == 1 ? RemoteCalls.WonCT : RemoteCalls.WonT, RpcTarget.All);

    /// <summary>
    /// The receiving ends of AnnounceWinWithoutAvatar; the numbers must match its choice, WonCT for
    /// team 1 and WonT for team 2.
    /// </summary>
    void WonCT(NetMessageInfo info) => RoundWin.Announced(info, 1);
    void WonT(NetMessageInfo info) => RoundWin.Announced(info, 2);
}
