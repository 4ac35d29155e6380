/*
 * Drives the HUD's refresh with hand-set match state: tests write fields on the room controller,
 * the avatar or the game settings inside the rig's context, run frames, then read texts,
 * visibility, colours and sizes off the canvas. Values have to be written before the frame that
 * should show them. The tests of bars and blinking step by 0.05 s, so that a frame count maps to a
 * known amount of progress.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Hud;

public class HudRefreshTests
{
    [Fact]
    public void A_live_player_sees_health_cash_clock_scores_and_the_weapon()
    {
        var rig = new HudRig();
        rig.Spawn(1);
        rig.In(() =>
        {
            rig.Rc.currentHP = 73;
            // Cash is kept in the form HoldCash returns, not as a plain number. The HUD has to
            // turn it back into 2450.
            rig.Rc.totalCash = GameSettings.HoldCash(2450);
            rig.Rc.roundTimeString = "04:07";
            rig.Rc.teamAScore = 3;
            rig.Rc.teamBScore = 5;
            rig.Rc.scoreToAddTmp = "250";
            rig.Rc.KilledAddTmp = "HeadShoot";
            rig.Rc.currentKilledColor = rig.Rc.KillingSpreeColor;
            rig.Rc.currentKilledOutColor = rig.Rc.HeadShotOut;
        });
        rig.Frame();
        Assert.Equal("73 HP", rig.Text("HPText"));
        Assert.Equal("2450 $", rig.Text("CashText"));
        Assert.Equal("04:07", rig.Text("RoundTimeText"));
        Assert.Equal(("3", "5"), (rig.Text("RoundCounterScoreText"), rig.Text("RoundTerorScoreText")));
        // Magazine, reserve and name are the defaults of HudRig.Spawn.
        Assert.Equal("12 / 72 USP-45", rig.Text("WeaponAndAmmo"));
        Assert.Equal("250", rig.Text("AddMoreCashText"));
        var kill = rig.Output.Canvas.TextsOf("HeadShoot").ToList();
        Assert.Equal(5, kill.Count); // four outline copies under the text
        // The outline copies are drawn first, so entry 0 carries the outline colour and not the
        // fill colour.
        Assert.Equal(rig.Rc.HeadShotOut, kill[0].Color);
        Assert.True(rig.Shown("RoundIcon"));
        Assert.False(rig.Shown("FFARound"));
        Assert.True(rig.Shown("Fire button icon"));
        Assert.True(rig.Shown("CrosshairRoot"));
        // Spawn gives the avatar no grenades, so both buttons stay hidden until the selections
        // below are set.
        Assert.False(rig.Shown("Grenadebutton icon") || rig.Shown("FlashButton icon"));

        rig.In(() =>
        {
            rig.Me!.playerWeapons!.selectedGrenade = PlayerWeapons.OwnedGrenade;
            rig.Me.playerWeapons.selectedFlash = PlayerWeapons.OwnedFlash;
        });
        rig.Frame();
        Assert.True(rig.Shown("Grenadebutton background") && rig.Shown("FlashButton icon"));
    }

    [Theory]
    [InlineData(FireType.SniperRifle, false)]
    [InlineData(FireType.SniperRifleAuto, true)]
    public void A_raised_sniper_scope_hides_cash_and_banner_but_an_automatic_one_keeps_them(FireType fire, bool kept)
    {
        var rig = new HudRig(mode: GameModes.Normal);
        rig.Spawn(1, fire, "SCOUT", 10, 90);
        // A frame without the scope first proves that cash is visible for both rifles, so its
        // later absence is due to the scope.
        rig.Frame();
        Assert.EndsWith(" $", rig.Text("CashText"));
        rig.In(() =>
        {
            GameSettings.currentScopeTexture = HudArt.ScopeOverlay;
            GameSettings.currentFOV = 25;
        });
        rig.Frame();
        Assert.True(rig.Shown("Sniper Scope"));
        // The overlay is twice as wide as the screen is high: 1124 × 562, enough to cover the
        // width of 1000.
        Assert.Equal(new Vector2(562 * 2, 562), rig.Rt("Sniper Scope").sizeDelta);
        // The suffix tells whether an amount is displayed, whatever the amount is.
        Assert.Equal(kept, rig.Text("CashText").EndsWith(" $"));
        foreach (var name in new[] { "RoundIcon", "RoundCounterText", "RoundCounterScoreText", "RoundTerorText", "RoundTerorScoreText" })
            Assert.Equal(kept, rig.Shown(name));
        // When the banner is hidden, FFARound takes its place.
        Assert.Equal(!kept, rig.Shown("FFARound"));
        Assert.False(rig.Shown("CrosshairRoot")); // zoomed

        rig.In(() =>
        {
            GameSettings.currentScopeTexture = null;
            GameSettings.currentFOV = GameSettings.defaultFOV;
        });
        // Lowering the scope must bring the same elements back, so hiding them may not be one-way.
        rig.Frame();
        Assert.False(rig.Shown("Sniper Scope"));
        Assert.True(rig.Shown("RoundIcon"));
        Assert.EndsWith(" $", rig.Text("CashText"));
    }

    [Fact]
    public void Standing_still_draws_the_crosshair_gap_two_pixels_smaller_than_moving()
    {
        var rig = new HudRig();
        var me = rig.Spawn(1, FireType.MachineGun, "AK-47");
        var centre = new Vector2(500, 281);
        // Drops z, so arms can be compared with screen points.
        Vector2 Arm(int i) => new(rig.Ui.crosshairSet[i]!.transform.position.X, rig.Ui.crosshairSet[i]!.transform.position.Y);

        // The distance is 15.5 in both passes. Moving uses it as it is, and standing still gives
        // 15.5 - 2 = 13.5.
        foreach (var (moving, gap) in new[] { (true, 15.5f), (false, 13.5f) })
        {
            rig.In(() =>
            {
                me.soldierAnimation!.isMoving = moving;
                rig.Rc.distance = 15.5f;
            });
            rig.Frame();
            // Arms 0 to 3 are up, down, left and right of the centre, with y growing upward.
            Assert.Equal(centre + new Vector2(0, gap), Arm(0));
            Assert.Equal(centre - new Vector2(0, gap), Arm(1));
            Assert.Equal(centre - new Vector2(gap, 0), Arm(2));
            Assert.Equal(centre + new Vector2(gap, 0), Arm(3));
            for (int i = 0; i < 4; i++) Assert.Equal(Arm(i), Arm(i + 4)); // outline and stroke together
        }
    }

    [Theory]
    [InlineData(FireType.SniperRifle)]
    [InlineData(FireType.C4)]
    public void A_sniper_rifle_or_the_bomb_in_hand_has_no_crosshair(FireType fire)
    {
        var rig = new HudRig();
        // The weapon name is meaningless on purpose: the fire type alone has to hide the
        // crosshair.
        rig.Spawn(2, fire, "X");
        rig.Frame();
        Assert.False(rig.Shown("CrosshairRoot"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(-1, false)]
    public void The_respawn_notice_shows_zero_and_hides_at_minus_one(int seconds, bool shown)
    {
        var rig = new HudRig();
        rig.In(() =>
        {
            // A team without a spawned avatar is what makes the player count as waiting.
            rig.Rc.meTeam = 1; // a player waiting to come back
            rig.Rc.currentRespawnTime = seconds;
        });
        rig.Frame();
        var x = rig.Ui.xml!;
        // Zero is still a countdown value and is printed, while -1 gives an empty text. The
        // wording is taken from the loaded texts, so the test does not depend on it.
        string expected = shown ? x.button74 + seconds + x.button75 : "";
        Assert.Equal(expected, rig.Text("RrespawnTimeText"));
        Assert.Equal(expected, rig.Text("RrespawnTimeTextShadow"));
    }

    /// <summary>
    /// The first value only labels the case in failure messages. Team 0 is a spectator, and
    /// statuses 1 and 3 are the two overviews.
    /// </summary>
    [Theory]
    [InlineData("spectating with a countdown", 0, 0)]
    [InlineData("round-end overview", 1, 1)]
    [InlineData("match-end overview", 2, 3)]
    public void Notices_that_do_not_apply_stay_off(string moment, int team, int status)
    {
        var rig = new HudRig(mode: GameModes.Normal);
        rig.In(() =>
        {
            rig.Rc.meTeam = team;
            rig.Rc.currentGameStatus = status;
            // A countdown of 5 would show the notice to a waiting player in play, so its absence
            // comes from the team or the status.
            rig.Rc.currentRespawnTime = 5;
        });
        rig.Frame();
        Assert.True(rig.Text("RrespawnTimeText") == "", moment);
        Assert.True(rig.Text("BuyMenuText") == "", moment);
        // The icon is switched through its image component, so the check reads enabled and not the
        // object's active state.
        Assert.False(rig.Find("BuyIcon")!.GetComponent<UiImage>()!.enabled, moment);
    }

    [Fact]
    public void Buy_and_protection_notices_follow_the_buy_time()
    {
        var rig = new HudRig();
        rig.In(() =>
        {
            rig.Rc.meTeam = 1;
            // Set before there is an avatar, to show that protection time alone brings up no
            // notice.
            rig.Rc.timeToShield = 3;
        });
        rig.Frame();
        var x = rig.Ui.xml!;
        // Guards the comparisons below, which would prove little if the loaded hint were empty.
        Assert.NotEqual("", x.button76);
        // In a team, not yet spawned: only the buy hint, no counts, the icon on, no protection.
        Assert.Equal(x.button76 + "\n\n", rig.Text("BuyMenuText"));
        Assert.True(rig.Find("BuyIcon")!.GetComponent<UiImage>()!.enabled);
        Assert.Equal("", rig.Text("ShieldText"));
        Assert.False(rig.Shown("ShieldIcon"));

        rig.Spawn(1);
        rig.In(() => rig.Rc.timeToPurchase = 7);
        rig.Frame();
        // With 7 seconds left the text is the hint, two line breaks, "7" and the same suffix the
        // protection notice uses.
        Assert.Equal(x.button76 + "\n\n7" + x.button77, rig.Text("BuyMenuText"));
        Assert.Equal(x.button86 + "3" + x.button77, rig.Text("ShieldText"));
        Assert.Equal(x.button86 + "3" + x.button77, rig.Text("ShieldTextShadow"));
        Assert.True(rig.Shown("ShieldIcon"));

        rig.In(() => rig.Rc.timeToPurchase = 0);
        rig.Frame();
        // The protection text goes away with the buy time although timeToShield is still 3. Its
        // icon does not.
        Assert.Equal(("", ""), (rig.Text("BuyMenuText"), rig.Text("ShieldText")));
        Assert.False(rig.Find("BuyIcon")!.GetComponent<UiImage>()!.enabled);
        Assert.True(rig.Shown("ShieldIcon")); // protection still runs
    }

    [Fact]
    public void The_plant_bar_fills_in_five_seconds_then_fires_the_bomb()
    {
        var rig = new HudRig(mode: GameModes.Normal);
        rig.Spawn(2, FireType.C4, "C4");
        rig.In(() =>
        {
            // C4Tag puts the player in a plant spot, and C4CreateUI stands for the plant being
            // held.
            rig.Rc.C4Tag = true;
            GameSettings.C4CreateUI = true;
        });
        // 98 frames of 0.05 s, each adding 0.05 / 5 = 0.01, bring the bar to about 0.98, short of
        // the 0.99 that completes it.
        rig.Run(4.9f, 0.05f);
        Assert.InRange(rig.Ui.C4Create, 0.97f, 0.99f);
        Assert.True(rig.Shown("BombI"));
        // The fill's width is the progress times its full width.
        Assert.Equal(rig.Ui.C4Create * RoomUI.BarFillWidth, rig.Rt("BombI").sizeDelta.X, 0.01f);
        Assert.False(rig.In(() => GameSettings.C4Fire));

        rig.Run(0.1f, 0.05f); // just under 5 s in all: past 0.99
        Assert.True(rig.In(() => GameSettings.C4Fire));
        // Completion also clears the hold flags, which is what takes the bar off the screen.
        Assert.False(rig.In(() => GameSettings.C4CreateUI || GameSettings.C4idle));
        Assert.False(rig.Shown("BombI"));
        Assert.False(rig.Shown("BombBorder"));
    }

    [Fact]
    public void The_defuse_bar_fills_in_eight_seconds_then_stops_holding()
    {
        var rig = new HudRig(mode: GameModes.Normal);
        rig.Spawn(1, FireType.Knife, "KNIFE");
        rig.In(() =>
        {
            GameSettings.C4on = true;
            rig.Rc.DiffuseTag = true;
            rig.Rc.DiffuseCreateUI = true;
        });
        // 158 frames of 0.05 s out of 8 s give 0.9875, just below the limit of 0.99.
        rig.Run(7.9f, 0.05f);
        Assert.InRange(rig.Ui.DiffuseCreate, 0.98f, 0.99f);
        Assert.True(rig.Rc.DiffuseCreateUI);
        Assert.True(rig.Shown("Diffuse button background"));
        // One more frame makes 7.95 / 8 = 0.99375, which passes the limit and ends the hold.
        rig.Run(0.05f, 0.05f);
        Assert.True(rig.Ui.DiffuseCreate > 0.99f);
        Assert.False(rig.Rc.DiffuseCreateUI);
        Assert.False(rig.Shown("BombI"));
        // Kept to show that progress neither grows nor resets while DiffuseTag and C4on stay set.
        float done = rig.Ui.DiffuseCreate;
        rig.Run(1, 0.05f);
        Assert.Equal(done, rig.Ui.DiffuseCreate); // no second defuse from the same hold
    }

    [Fact]
    public void The_plant_button_shows_for_the_carrier_and_blinks_green_in_a_plant_spot()
    {
        var rig = new HudRig(mode: GameModes.Normal);
        // Matches the name Spawn gives the avatar, which makes the local player the carrier.
        rig.In(() => GameSettings.C4Who = "Alpha");
        rig.Spawn(2, FireType.Pistol);
        rig.Frame();
        Assert.True(rig.Shown("C4 button icon"));
        Assert.False(rig.Shown("Diffuse button icon"));
        var icon = rig.Ui.c4Button.icon!;
        rig.In(() => rig.Rc.C4Tag = true);
        rig.Frame();
        Assert.Equal(Color.green, icon.color);
        // Four frames later the blink has left its green phase.
        rig.Run(0.2f, 0.05f);
        Assert.Equal(Color.white, icon.color);
        rig.In(() => GameSettings.TimeOff = true);
        rig.Frame();
        Assert.False(rig.Shown("C4 button icon"));
    }

    [Fact]
    public void A_ticking_bomb_shows_its_banner_and_the_icon_blinks_faster_as_time_runs_out()
    {
        var rig = new HudRig(mode: GameModes.Normal);
        rig.Spawn(1);
        Assert.False(rig.Shown("BombRound"));
        rig.In(() => GameSettings.C4on = true);
        rig.Frame();
        Assert.True(rig.Shown("BombRound") && rig.Shown("BombRoundIcon"));
        var icon = rig.Ui.roundBombIcon!;
        // With the frame above, about 1.92 s have passed and the icon has not yet turned red. The
        // next 0.2 s cross the 2 s mark.
        rig.Run(1.9f, 0.05f);
        Assert.Equal(Color.white, icon.color);
        rig.Run(0.2f, 0.05f);
        Assert.Equal(Color.red, icon.color);

        // Near the end the period is 0.14 s: red within any 0.15 s.
        rig.In(() => rig.Ui.bombTime = 0.05f);
        // Gives the blink time to leave the long period it was in before bombTime was lowered.
        rig.Run(0.5f, 0.05f);
        bool sawRed = false;
        // Four frames span 0.2 s, longer than one short period, so a red phase has to fall on one
        // of them.
        for (int i = 0; i < 4; i++) { rig.Frame(0.05f); sawRed |= icon.color == Color.red; }
        Assert.True(sawRed);

        rig.In(() => GameSettings.C4on = false);
        rig.Frame();
        Assert.False(rig.Shown("BombRound"));
        // Both values return to their starting state, so the next bomb begins with the slow blink
        // again.
        Assert.Equal((1f, false), (rig.Ui.bombTime, rig.Ui.pip1));
    }

    [Fact]
    public void A_hit_flashes_the_screen_red_and_the_hit_side_then_clears()
    {
        var rig = new HudRig();
        rig.Spawn(1);
        // Sides are numbered from 1 here, but hitDetectorSet counts from 0, so side 3 is entry 2.
        rig.In(() => rig.Rc.DoHitDetector(3));
        rig.Frame();
        var red = rig.Ui.redScreen!;
        // The image is built at 64 × 64 and has to be stretched over the whole screen for the
        // flash.
        Assert.Equal(new Vector2(1000, 562), red.rectTransform.sizeDelta);
        Assert.Equal(1f, red.color.r);
        // One frame of fading may already have lowered the alpha from its peak, hence a range with
        // 1/7 at the top.
        Assert.InRange(red.color.a, 0.05f, 1f / 7);
        Assert.True(rig.Ui.hitDetectorSet[2]!.color.a > 0.5f); // left
        Assert.Equal(0, rig.Ui.hitDetectorSet[0]!.color.a);
        rig.Run(3);
        Assert.False(rig.Rc.doingHitDetector);
        Assert.Equal(0, red.color.a);
        Assert.All(rig.Ui.hitDetectorSet, h => Assert.Equal(0, h!.color.a));
    }

    [Fact]
    public void Odd_values_and_a_dead_or_missing_player_do_not_break_the_hud()
    {
        var rig = new HudRig();
        var me = rig.Spawn(1);
        rig.In(() =>
        {
            rig.Rc.currentHP = -40;
            rig.Rc.distance = float.NaN;
            rig.Rc.redScreenFade = float.NaN;
            // Turns the hit effect on so that the NaN fade is in play. The alpha must still come
            // out as 0.
            rig.Rc.doingHitDetector = true;
        });
        rig.Frame();
        // Negative health is displayed as 0.
        Assert.Equal("0 HP", rig.Text("HPText"));
        Assert.All(rig.Ui.crosshairSet, arm => Assert.True(float.IsFinite(arm!.transform.position.X)));
        Assert.Equal(0, rig.Ui.redScreen!.color.a);

        // No weapon in hand: no ammunition line, the crosshair stays where it was.
        var before = rig.Ui.crosshairSet[0]!.transform.position;
        rig.In(() =>
        {
            me.playerWeapons!.currentSelectedWeapon = null;
            // A new distance would move the arms if they were still being placed without a weapon.
            rig.Rc.distance = 40;
        });
        rig.Frame();
        Assert.Equal("", rig.Text("WeaponAndAmmo"));
        Assert.Equal(before, rig.Ui.crosshairSet[0]!.transform.position);

        // The avatar still exists but is dead, which must clear the texts and hide the controls.
        rig.In(() => me.playerKilled = true);
        rig.Frame();
        Assert.Equal(("", ""), (rig.Text("HPText"), rig.Text("WeaponAndAmmo")));
        Assert.False(rig.Shown("CrosshairRoot"));
        Assert.False(rig.Shown("Moviment Circle"));
        Assert.False(rig.Shown("Fire button icon"));

        // Nothing here clears Rc.ourPlayer, so the HUD has to cope with a destroyed avatar. The
        // rig rethrows exceptions, so a throw in either frame fails the test.
        rig.In(() => GameObject.Destroy(me.gameObject));
        rig.Frame();
        rig.Frame();
        Assert.Equal("", rig.Text("HPText"));
    }
}
