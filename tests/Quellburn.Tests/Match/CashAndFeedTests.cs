/*
 * Covers the cash a player earns and spends, the two activity feeds, and when the buy menu may
 * open. The cash and feed tests use Offline, a lone controller without a room, and call its
 * methods directly. The respawn and menu tests need real spawns and countdowns, so they run joined
 * peers in a MatchRig and advance its time. Offline leaves its context before returning, so
 * callers enter it again around calls that touch the scene.
 */
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Match;

public class CashAndFeedTests
{
    /// <summary>A controller on its own, with an avatar stand-in for the kill streak.</summary>
    static (PeerContext, RoomController, PlayerNetwork) Offline()
    {
        var ctx = new PeerContext("cash", 3) { Scenes = { RethrowExceptions = true } };
        using var _ = ctx.Enter();
        // Set before the controller is created; the price test counts from this 1600.
        Prefs.SetInt("StartMoney", 1600);
        ctx.Get<ContentDetail>().visuals = false;
        GameTemplates.RegisterAll(ctx);
        var rc = GameObject.Instantiate(GameTemplates.MatchController()).GetComponent<RoomController>()!;
        var avatar = new GameObject("me").AddComponent<PlayerNetwork>();
        rc.ourPlayer = avatar;
        rc.doneSetup = true; // no room to adopt: skip the wait for the match state
        ctx.Frame(0.02f);
        return (ctx, rc, avatar);
    }

    [Fact]
    public void Kill_cash_follows_the_streak_table()
    {
        var (ctx, rc, me) = Offline();
        // The rows are consecutive kills of one life, so their order matters. The name follows the
        // position in the streak and stays at GodLike once reached, while the pay follows the
        // part: 250 for part 0, 200 for parts 1 and 2.
        var expected = new (int Part, string Name, int Pay)[]
        {
            (1, "KillingSpree", 200), (0, "DoubleKill", 250), (2, "Hattrick", 200), (1, "Unstoppable", 200),
            (1, "MonsterKill", 200), (1, "MegaKill", 200), (1, "UltraKill", 200), (0, "GodLike", 250), (2, "GodLike", 200),
        };
        using var _ = ctx.Enter();
        foreach (var (part, name, pay) in expected)
        {
            int before = rc.GetCash();
            rc.AddKillCash(part);
            Assert.Equal(name, rc.KilledAddTmp);
            Assert.Equal(pay, rc.GetCash() - before);
        }
        // Resetting the streak makes the next part 0 kill a HeadShoot again, where the same part
        // gave DoubleKill as the second kill above.
        me.KillSay = 1; // a new life
        rc.AddKillCash(0);
        Assert.Equal("HeadShoot", rc.KilledAddTmp);
        Assert.Equal("250", rc.scoreToAddTmp);

        int held = rc.totalCash;
        rc.AddKillCash(-2);
        Assert.Equal(held, rc.totalCash); // below -1 pays nothing
        rc.AddKillCash(-1);
        Assert.Equal("500", rc.scoreToAddTmp);
        // totalCash is not the amount itself, so code that wants the balance has to go through
        // GetCash. Comparing the raw field above still works, because an unchanged balance is held
        // as an unchanged number.
        Assert.Equal(GameSettings.cnst - rc.GetCash(), rc.totalCash); // held as cnst minus the amount
    }

    [Fact]
    public void A_negative_price_spends_nothing_but_still_shows_the_spending_colour()
    {
        var (ctx, rc, _) = Offline();
        using var s = ctx.Enter();
        rc.SubstractCash(6); // no such category: price -1
        Assert.Equal(1600, rc.GetCash());
        var c = rc.currentTotalCashColor; // the fade has just begun to move it back
        Assert.True(MathF.Abs(c.r - rc.substractingColor.r) + MathF.Abs(c.g - rc.substractingColor.g) + MathF.Abs(c.b - rc.substractingColor.b) < 0.02f);
        Assert.True(rc.addingKillCash);
        Assert.True(rc.bm!.Purchase(ShopState.Pistol, 3)); // the D-EAGLE
        // The refused price left the full 1600, so the pistol brings it to 900.
        Assert.Equal(1600 - 700, rc.GetCash());
        Assert.Equal("700", rc.scoreToAddTmp);
    }

    [Fact]
    public void Feeds_keep_their_limits_and_age_out_after_fifteen_seconds()
    {
        var (ctx, rc, _) = Offline();
        using (ctx.Enter())
        {
            // The colour references run 1, 2, 0, 1. Only three entries are kept and the oldest
            // goes first, so index 1 is entry3 with reference 0 and index 2 is entry4 with
            // reference 1. The weapon feed keeps five, so kill1 is pushed out.
            for (int i = 1; i <= 4; i++) rc.PostActivityRemote("", "entry" + i, "", 0, i % 3);
            for (int i = 1; i <= 6; i++) rc.PostActivityRemoteWeapons("a", "kill" + i, "b", 1, 2);
        }
        Assert.Equal(new[] { "entry2", "entry3", "entry4" }, rc.actionReports.Select(r => r.middleText));
        Assert.Equal("kill2", rc.actionWeaponsReports[0].middleText);
        Assert.Equal(5, rc.actionWeaponsReports.Count);
        using (ctx.Enter())
        {
            Assert.Equal(GameSettings.teamAColor, rc.actionReports[2].rightTextColor); // colour reference 1
            Assert.Equal(GameSettings.HUDColor, rc.actionReports[1].rightTextColor); // 0: neutral
        }
        // All entries were posted at the same moment, so they expire together: still there at 14.8
        // seconds, gone at 15.2.
        ctx.Run(14.8f, 0.02f);
        Assert.Equal(3, rc.actionReports.Count);
        ctx.Run(0.4f, 0.02f);
        Assert.Empty(rc.actionReports);
        Assert.Empty(rc.actionWeaponsReports);
    }

    [Fact]
    public void Spectating_in_tdm_counts_down_and_keeps_the_overview_camera()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        rig.Choose(a, 1);
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is not null, 7));
        // Team 0 is the spectators. Choosing it removes the living avatar and posts the change in
        // the feed.
        rig.Choose(a, 0);
        rig.Run(0.2);
        Assert.Null(AvatarOf(a, a));
        Assert.Equal(" Alpha " + Rc(a)!.xml!.button73, Rc(a)!.actionReports[^1].middleText);
        Assert.Equal("Spectators", Rc(a)!.actionReports[^1].rightText);
        Assert.InRange(Rc(a)!.currentRespawnTime, 1, 5);
        // Longer than the longest countdown of 5. The countdown ends at -1 without a spawn,
        // because the player has no team.
        rig.Run(5.5);
        Assert.Equal(-1, Rc(a)!.currentRespawnTime);
        Assert.Null(AvatarOf(a, a));
        Assert.Equal(0, Me(a).customProperties.GetInt(PlayerKeys.Team));
        Assert.True(Rc(a)!.welcomeCamera!.gameObject.activeSelf);
    }

    [Fact]
    public void The_buy_menu_closes_ten_seconds_after_a_spawn_but_opens_while_dead()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is not null, 7));
        var rc = Rc(a)!;
        Assert.Equal(10, rc.timeToPurchase);
        In(a, rc.OpenBuyMenu);
        Assert.True(rc.showBuyMenu);
        // Called again to put the menu away, so that the call after the buy time tries to open it
        // from shut.
        In(a, rc.OpenBuyMenu);
        rig.Run(10.1);
        Assert.Equal(0, rc.timeToPurchase);
        In(a, rc.OpenBuyMenu);
        Assert.False(rc.showBuyMenu);
        Assert.Equal(0, rc.timeToShield);

        // Killed after the buy time: the body is still there, and the menu opens for the next life.
        Assert.True(rig.RunUntil(() => AvatarOf(b, a) is not null, 2));
        Shoot(b, a);
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is { playerKilled: true }, 2));
        // The buy time is still spent, so it is the dead avatar that allows the menu to open here.
        Assert.Equal(0, rc.timeToPurchase);
        In(a, rc.OpenBuyMenu);
        Assert.True(rc.showBuyMenu);
    }

    /// <summary>
    /// Holds the key for one step and releases it for one, so the next call is seen as a new press
    /// and not as a key still held.
    /// </summary>
    static void PressB(MatchRig rig, PeerContext ctx)
    {
        ctx.Input.ReportKey(KeyCode.B, true);
        rig.Sim.Step();
        ctx.Input.ReportKey(KeyCode.B, false);
        rig.Sim.Step();
    }

    [Fact]
    public void A_menu_opened_while_waiting_to_respawn_is_gone_after_the_spawn_and_B_always_closes_an_open_menu()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        rig.Choose(a, 1);
        rig.Run(0.5);
        var rc = Rc(a)!;
        Assert.InRange(rc.currentRespawnTime, 1, 5);
        PressB(rig, a);
        Assert.True(rc.showBuyMenu);
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is not null, 7));
        rig.Run(0.1);
        Assert.False(rc.showBuyMenu);
        Assert.False(In(a, () => GameSettings.menuOpened));

        // Typed into the chat entry, the letter is text.
        In(a, () => rc.mc!.OpenEntry(ChatState.Public));
        PressB(rig, a);
        Assert.False(rc.showBuyMenu);
        In(a, () => rc.mc!.CloseEntry());

        PressB(rig, a);
        Assert.True(rc.showBuyMenu);
        // The buy time runs out with the menu open, which sets up the case where B may close it
        // but not open it again.
        rig.Run(10.1);
        Assert.Equal(0, rc.timeToPurchase);
        PressB(rig, a); // past the buy time it can no longer open, but it still closes
        Assert.False(rc.showBuyMenu);
        Assert.False(In(a, () => GameSettings.menuOpened));
        PressB(rig, a);
        Assert.False(rc.showBuyMenu);
    }
}
