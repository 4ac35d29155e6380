/*
 * Plays real matches in a simulator and checks prices, ownership and cash through the buy menu.
 * Most tests call Spawned for a living player, Show to open a section, and a click helper that
 * turns a drawn rectangle back into a pointer position. Drawn returns what the peer drew last, so
 * the simulation has to run between a change and a look at the window. Access to a peer's game
 * objects goes through In, which runs the code for that peer. The catalogue test fills a ShopState
 * without a match, and the test without a template uses a HudRig.
 */
using System.Collections.Immutable;
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Tests.Match;
using static Quellburn.Tests.Match.MatchRig;
using Section = Quellburn.Game.BuyMenu.BuySection;

namespace Quellburn.Tests.Hud;

/// <summary>The shop on a peer of a real room: its catalogue, its window as drawn, and purchases made by clicks.</summary>
public class BuyMenuTests
{
    /// <summary>One player in team A of a team match, spawned, with <paramref name="cash"/> to spend.</summary>
    static (MatchRig Rig, PeerContext Me, RoomController Rc) Spawned(int cash = 16000)
    {
        var rig = new MatchRig(GameModes.Tdm, startMoney: cash);
        var a = rig.Join("Alpha");
        rig.Choose(a, 1);
        // Choosing a team does not spawn the player at once, so the rig runs until the avatar
        // exists and the test fails here if it never comes.
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is not null, 7));
        rig.Run(0.1);
        return (rig, a, Rc(a)!);
    }

    static UiDrawList Drawn(PeerContext ctx) => ctx.Get<UiOutput>().Gui;

    /// <summary>
    /// Other windows may have the same source, so the width identifies the shop, and Last picks the
    /// one drawn latest. It throws when the menu is not drawn.
    /// </summary>
    static UiDrawCommand Window(PeerContext ctx) =>
        Drawn(ctx).Commands.Last(c => c.Source == "window" && c.Rect.width == BuyMenu.WindowWidth);

    /// <summary>Opens the menu in a section and lets it draw.</summary>
    static void Show(MatchRig rig, PeerContext ctx, Section section)
    {
        var rc = Rc(ctx)!;
        // Opens only a closed menu, so the helper can also be used on one that is already open.
        if (!rc.showBuyMenu) In(ctx, rc.OpenBuyMenu);
        rig.Run(0.05);
        // The button of the current section is disabled, so it is clicked only to change to
        // another section.
        if (section != rc.bm!.buySection) ClickText(rig, ctx, SectionLabel(ctx, section));
        // Stops here if the click missed, before a later check fails for a less obvious reason.
        Assert.Equal(section, rc.bm.buySection);
        rig.Run(0.05);
    }

    /// <summary>
    /// Takes the caption from the peer's own texts, so the lookup matches whatever the menu draws.
    /// Special is the default arm.
    /// </summary>
    static string SectionLabel(PeerContext ctx, Section s)
    {
        var x = Rc(ctx)!.xml!;
        return s switch
        {
            Section.Secondary => x.button100, Section.HalfPrimary => x.button101, Section.Primary => x.button102,
            Section.ShotGuns => x.button103, Section.Sniper => x.button104, _ => x.button105,
        };
    }

    static void ClickText(MatchRig rig, PeerContext ctx, string text)
    {
        var cmd = Drawn(ctx).FindText(text) ?? throw new InvalidOperationException($"'{text}' is not drawn");
        // ToScreen applies the matrix the text was drawn with, so the click lands right when the
        // GUI is scaled.
        ClickAt(rig, ctx, cmd.ToScreen(cmd.Rect.center));
    }

    /// <summary>A click at a point given in the window's own coordinates.</summary>
    static void ClickInWindow(MatchRig rig, PeerContext ctx, float x, float y)
    {
        var w = Window(ctx);
        // The offset is added in GUI units before the conversion, so it scales together with the
        // window.
        ClickAt(rig, ctx, w.ToScreen(w.Rect.min + new Vector2(x, y)));
    }

    static void ClickAt(MatchRig rig, PeerContext ctx, Vector2 pixel)
    {
        // Draw positions count from the top and input counts from the bottom, hence the flip.
        ctx.Input.ReportPointer(new Vector2(pixel.X, ctx.Screen.height - pixel.Y));
        ctx.Input.ReportKey(KeyCode.Mouse0, true);
        // Press and release get a step each, so the GUI sees them as two separate changes.
        rig.Sim.Step();
        ctx.Input.ReportKey(KeyCode.Mouse0, false);
        rig.Sim.Step();
    }

    /// <summary>The row button whose top edge is at window-local <paramref name="y"/>.</summary>
    static UiDrawCommand RowButton(PeerContext ctx, float y)
    {
        var w = Window(ctx);
        // The width of 256 tells row buttons from the other buttons, and the small tolerance
        // absorbs float rounding. Throws if no row starts at that height.
        return Drawn(ctx).Commands.Last(c => c.Source == "button" && c.Rect.width == 256 && MathF.Abs(c.Rect.y - (w.Rect.y + y)) < 0.01f);
    }

    /// <summary>
    /// Disabled controls are drawn with a lower alpha, which is how the tests recognise a button
    /// that cannot be pressed.
    /// </summary>
    static bool Faded(UiDrawCommand c) => c.Color.a < 0.75f;

    static string Held(PeerContext ctx) => In(ctx, () => Rc(ctx)!.ourPlayer!.playerWeapons!.CurrentWeaponName);

    /// <summary>
    /// Cash is stored as cnst minus the amount: 2700 to spend is held as cnst − 2700.
    /// </summary>
    static void SetCash(PeerContext ctx, int cash) => In(ctx, () => Rc(ctx)!.totalCash = GameSettings.cnst - cash);

    [Fact]
    public void The_catalogue_puts_the_templates_defaults_first_and_holds_every_price_as_cnst_minus_the_price()
    {
        var ctx = new PeerContext("shop", 5) { Scenes = { RethrowExceptions = true } };
        // The peer stays entered for the whole test, because the templates below create game
        // objects.
        using var _ = ctx.Enter();
        // The template's default pistol, as authored (out of range falls back to the first entry), and what heads the list.
        var cases = new (int Default, string Front)[] { (3, "D-EAGLE"), (0, "USP-45"), (-1, "USP-45"), (5, "USP-45") };
        // The five pistols have indexes 0 to 4, so −1 and 5 are both out of range and fall back to
        // USP-45, while 3 brings D-EAGLE to the front.
        foreach (var (def, front) in cases)
        {
            var template = Template();
            template.selectedSecondary = def;
            // A negative cost must count as zero and not hand out money.
            template.secondaryWeapons[1].weaponCost = -5; // P-228 given away
            var shop = new ShopState();
            shop.SetUp(template);
            var pistols = shop.List(ShopState.Pistol);
            Assert.Equal(front, pistols[0].name);
            Assert.Equal(5, pistols.Count);
            // The default was moved to the front, so the owned pistol is at index 0 whichever one
            // the template chose.
            Assert.Equal(0, shop.Selected(ShopState.Pistol));
            Assert.Equal(GameSettings.cnst, pistols[0].obfuscatedPrice); // the owned default costs nothing
            // The first entry is skipped because it is free whatever its weaponCost says. For the
            // rest, the stored price is undone and compared: a cost of 700 gives 700, and −5 gives
            // 0.
            foreach (var p in pistols.Skip(1))
                Assert.Equal(p.weaponCost <= 0 ? 0 : p.weaponCost, GameSettings.cnst - p.obfuscatedPrice);
            Assert.Equal(0, ShopState.Price(pistols.Single(p => p.name == "P-228")));
        }
        var full = new ShopState();
        full.SetUp(Template());
        // Types are numbered 1 to 5, starting with the primaries and the pistols.
        Assert.Equal(new[] { 16, 5, 1, 2, 3 }, Enumerable.Range(1, 5).Select(t => full.List(t).Count));
        Assert.Equal("AK47", full.List(ShopState.Primary)[5].name);
        Assert.Equal(2700, ShopState.Price(full.List(ShopState.Primary)[5]));
        // Before SetUp nothing is owned, and the null result turns into −1 here.
        Assert.Equal(-1, new ShopState().Owned(ShopState.Primary)?.weaponCost ?? -1);

        static PlayerWeapons Template()
        {
            var w = new GameObject("Template").AddComponent<PlayerWeapons>();
            // Supplies only a bare weapon component for each entry and null for the other two
            // values.
            WeaponCatalogue.Fill(w, (e, _) => (new GameObject(e.Name).AddComponent<FPSWeapon>(), null, null));
            return w;
        }
    }

    /// <summary>
    /// Names stand in row order, and the test pairs each with the menu row at the same index.
    /// </summary>
    public static TheoryData<Section, string[]> SectionRows => new()
    {
        { Section.Secondary, new[] { "USP-45", "P-228", "FIVESEVEN", "ELITE", "D-EAGLE" } },
        { Section.Primary, new[] { "AK47", "M4A1", "SG-552", "STEYR-AUG", "FAMAS" } },
        { Section.HalfPrimary, new[] { "MAC-10", "P-90", "MP5", "M249" } },
        { Section.ShotGuns, new[] { "M3", "XM-1014" } },
        { Section.Sniper, new[] { "SCOUT", "AWP", "SG-550" } },
        { Section.Special, new[] { "KNIFE", "GRENADE", "FLASHBANG" } },
    };

    [Theory]
    [MemberData(nameof(SectionRows))]
    public void Each_section_shows_its_fixed_rows_with_prices_red_beyond_the_cash(Section section, string[] names)
    {
        // 2000 lies between the prices, so both colours occur: D-EAGLE at 700 is within reach and
        // AK47 at 2700 is not.
        var (rig, a, rc) = Spawned(cash: 2000);
        Show(rig, a, section);
        var w = Window(a).Rect;
        // The special section has its own table, whose rows also carry a type. Of the rows of type
        // Special only the one at position 0 is kept, which leaves the three names listed.
        var rows = section == Section.Special ? BuyMenu.SpecialRows.Where(r => r.Type != ShopState.Special || r.Row.Position == 0).Select(r => r.Row).ToImmutableArray() : BuyMenu.Rows[section];
        Assert.Equal(names.Length, rows.Length);
        var owned = In(a, () => rc.xml!.button71);
        for (int i = 0; i < names.Length; i++)
        {
            var row = rows[i];
            var name = Drawn(a).FindText(names[i]) ?? throw new Xunit.Sdk.XunitException($"{names[i]} is not drawn");
            Assert.Equal(new Vector2(w.x + row.Nx, w.y + row.Ny), name.Rect.min);
            var button = RowButton(a, row.Y);
            // At spawn the player owns the default pistol and the knife, the first row of their
            // sections.
            bool isOwned = (section, i) is (Section.Secondary, 0) or (Section.Special, 0);
            if (isOwned)
            {
                Assert.Contains(Drawn(a).Commands, c => c.Kind == UiDrawKind.Text && c.PlainText == owned && button.Rect.Contains(c.Rect.center));
                // An owned row shows the owned text in place of a price, so no text ending in " $"
                // may lie on its button.
                Assert.DoesNotContain(Drawn(a).Commands, c => c.Kind == UiDrawKind.Text && c.PlainText.EndsWith(" $", StringComparison.Ordinal) && button.Rect.Contains(c.Rect.center));
                Assert.True(Faded(button));
                continue;
            }
            // The list depends on the section: 2 for pistols, 4 for the grenade, 5 for the
            // flashbang and 1 for the four sections of primaries. The row's position is the index
            // in that list. Row 0 of the special section never gets here, as it is owned.
            int price = In(a, () => ShopState.Price(rc.bm!.Shop.List(section == Section.Secondary ? 2 : section == Section.Special ? (i == 1 ? 4 : 5) : 1)[row.Position]));
            var label = Drawn(a).FindText(price + " $") ?? throw new Xunit.Sdk.XunitException($"no price for {names[i]}");
            Assert.Equal(new Vector2(w.x + 330, w.y + row.PriceY), label.Rect.min);
            // Only a price above the cash is red and faded; one equal to it can still be paid.
            var expected = In(a, () => price > 2000 ? GameSettings.customRedColor : GameSettings.drawColor);
            Assert.Equal(expected, label.Color);
            Assert.Equal(price > 2000, Faded(button));
        }
        // The section's own button is the one that cannot be pressed.
        var sectionButton = Drawn(a).FindText(SectionLabel(a, section))!;
        Assert.True(sectionButton.Color.a < 0.75f);
    }

    [Theory]
    [InlineData(2700, true)]
    [InlineData(2699, false)]
    public void A_rifle_is_bought_with_exactly_its_price_and_not_with_one_less(int cash, bool bought)
    {
        var (rig, a, rc) = Spawned();
        // Replaces the default 16000 after the spawn, to place the cash exactly at the price or
        // one below it.
        SetCash(a, cash);
        Show(rig, a, Section.Primary);
        Assert.Equal(!bought, Faded(RowButton(a, 39)));
        ClickInWindow(rig, a, 250, 39 + 35); // the AK47 row
        rig.Run(0.1);
        Assert.Equal(bought ? 0 : cash, Cash(a));
        Assert.Equal(bought ? "AK47" : "USP-45", Held(a));
        // Buying a gun closes the menu, and a refused purchase leaves it open with the cash and
        // the weapon unchanged.
        Assert.Equal(!bought, rc.showBuyMenu);
        if (!bought) return;
        Assert.Equal("2700", rc.scoreToAddTmp);
        Assert.Equal(rc.cashRegisterSound, rc.audioSource!.clip);
        // The comparison above would also hold if both were null, so this makes sure there is a
        // sound.
        Assert.NotNull(rc.cashRegisterSound);
        // Bought now means owned: its row is the disabled one the next time the section is shown.
        rig.Run(1);
        Show(rig, a, Section.Primary);
        var row = RowButton(a, 39);
        Assert.True(Faded(row));
        Assert.Null(Drawn(a).FindText("2700 $"));
        // AK47 is at position 5 of the primaries, and the owned weapon is remembered by that
        // position.
        Assert.Equal(5, rc.bm!.selectedPrimary);
    }

    [Theory]
    [InlineData(false, 1, "D-EAGLE")]
    [InlineData(true, 2, "D-EAGLE")]
    public void A_pistol_bought_with_or_without_a_primary_goes_to_its_slot(bool withPrimary, int slot, string held)
    {
        var (rig, a, rc) = Spawned();
        if (withPrimary)
        {
            // Buys directly from the shop without a click: position 11 is SCOUT, which costs 2750.
            Assert.True(In(a, () => rc.bm!.Purchase(ShopState.Primary, 11)));
            rig.Run(0.1);
            Assert.Equal("SCOUT", Held(a));
        }
        Show(rig, a, Section.Secondary);
        ClickInWindow(rig, a, 250, 319 + 35); // D-EAGLE, list position 3 in the last row
        // Without a primary the pistol goes to slot 1; with one it goes to slot 2.
        Assert.Equal(slot, In(a, () => GameSettings.switchWeaponIndex));
        Assert.Equal(slot, rc.bm!.lastSelectedWeapon);
        rig.Run(0.1);
        Assert.Equal(held, Held(a));
        Assert.False(rc.showBuyMenu);
        // 16000 − 700 = 15300 with the pistol alone, and 12550 when SCOUT was bought as well.
        Assert.Equal(16000 - 700 - (withPrimary ? 2750 : 0), Cash(a));
    }

    [Theory]
    [InlineData(ShopState.Grenade, 109, 300)]
    [InlineData(ShopState.Flash, 179, 200)]
    public void Equipment_leaves_the_window_open_and_its_row_becomes_the_owned_row(int type, float rowY, int price)
    {
        var (rig, a, rc) = Spawned(cash: 1000);
        Show(rig, a, Section.Special);
        Assert.False(Faded(RowButton(a, rowY)));
        ClickInWindow(rig, a, 250, rowY + 35);
        rig.Run(0.1);
        Assert.True(rc.showBuyMenu);
        Assert.Equal(1000 - price, Cash(a));
        var w = In(a, () => rc.ourPlayer!.playerWeapons!);
        // What the HUD's grenade and flashbang buttons read.
        Assert.Equal(type == ShopState.Grenade ? PlayerWeapons.OwnedGrenade : 0, w.selectedGrenade);
        // Each purchase may set only its own field; the other must stay at 0.
        Assert.Equal(type == ShopState.Flash ? PlayerWeapons.OwnedFlash : 0, w.selectedFlash);
        Assert.Equal("USP-45", Held(a)); // no weapon change
        var row = RowButton(a, rowY);
        Assert.True(Faded(row));
        Assert.Null(Drawn(a).FindText(price + " $"));
        // The click hits the same place as the first one, so only the ownership of the item can
        // stop a second charge.
        ClickInWindow(rig, a, 250, rowY + 35); // owned: a second click buys nothing
        Assert.Equal(1000 - price, Cash(a));
    }

    [Fact]
    public void Bought_weapons_are_lost_with_the_life()
    {
        var rig = new MatchRig(GameModes.Tdm, startMoney: 5000);
        var a = rig.Join("Alpha");
        // A second player in the other team is needed to fire the shot.
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is not null && AvatarOf(b, a) is not null, 8));
        var rc = Rc(a)!;
        // Position 6 is M4A1 at 3100, and the grenade costs 300.
        Assert.True(In(a, () => rc.bm!.Purchase(ShopState.Primary, 6)));
        Assert.True(In(a, () => rc.bm!.Purchase(ShopState.Grenade, 1)));
        rig.Run(0.1);
        Assert.Equal("M4A1", Held(a));
        Shoot(b, a);
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is { playerKilled: true }, 2));
        // Death sets the positions back to 0, which for pistols is the default at the front of the
        // list.
        Assert.Equal((0, 0, 0), (rc.bm!.selectedPrimary, rc.bm.selectedGrenade, rc.bm.selectedSecondary));
        // The avatar is found again through playerKilled turning false, which marks the respawn.
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is { playerKilled: false }, 7));
        rig.Run(0.1);
        Assert.Equal("USP-45", Held(a));
        Assert.Equal(0, In(a, () => rc.ourPlayer!.playerWeapons!.selectedGrenade));
        // The weapons are gone but the money stays spent: 5000 − 3100 − 300 = 1600.
        Assert.Equal(5000 - 3100 - 300, Cash(a));
    }

    [Fact]
    public void Bought_while_dead_is_in_hand_at_the_spawn()
    {
        var rig = new MatchRig(GameModes.Tdm, startMoney: 5000);
        var a = rig.Join("Alpha");
        rig.Choose(a, 1);
        // Short enough that the player has chosen a team but is still waiting for an avatar.
        rig.Run(0.5);
        var rc = Rc(a)!;
        Show(rig, a, Section.Sniper);
        ClickInWindow(rig, a, 250, 109 + 35); // AWP
        // The price is taken at once, 5000 − 4750 = 250, although nobody can hold the weapon yet.
        Assert.Equal(5000 - 4750, Cash(a));
        Assert.False(rc.showBuyMenu);
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is not null, 7));
        rig.Run(0.1);
        Assert.Equal("AWP", Held(a));
    }

    public static TheoryData<string> Closers => new() { "close button", "Escape", "B" };

    [Theory]
    [MemberData(nameof(Closers))]
    public void The_window_closes_by_its_button_by_escape_and_by_the_buy_key(string how)
    {
        var (rig, a, rc) = Spawned();
        Show(rig, a, Section.Secondary);
        Assert.Equal(BuyMenu.WindowWidth, Window(a).Rect.width);
        switch (how)
        {
            // A point on the close button, in the window's own coordinates.
            case "close button": ClickInWindow(rig, a, 426, 15); break;
            default:
                // Escape and B share this arm. Each is pressed for one step and released for the
                // next, so the menu sees a single press.
                var key = how == "Escape" ? KeyCode.Escape : KeyCode.B;
                a.Input.ReportKey(key, true);
                rig.Sim.Step();
                a.Input.ReportKey(key, false);
                rig.Sim.Step();
                break;
        }
        Assert.False(rc.showBuyMenu);
        rig.Run(0.05);
        // The flag alone would not show that the window is gone, so the drawn output is checked
        // too.
        Assert.DoesNotContain(Drawn(a).Commands, c => c.Source == "window" && c.Rect.width == BuyMenu.WindowWidth);
        Assert.Equal(16000, Cash(a));
    }

    [Fact]
    public void Without_a_player_template_every_section_shows_only_its_box()
    {
        var rig = new HudRig();
        rig.In(() =>
        {
            // With no template to fill them, the five lists are empty, and the cost of the owned
            // primary is reported as −1.
            Assert.Equal(0, rig.Rc.bm!.primaryWeaponsTmp.Count + rig.Rc.bm.secondaryWeaponsTmp.Count + rig.Rc.bm.specialWeaponsTmp.Count
                + rig.Rc.bm.grenadeTmp.Count + rig.Rc.bm.flashTmp.Count);
            Assert.Equal(-1, rig.Rc.bm.GetWeaponCost(1));
            rig.Rc.showBuyMenu = true;
            rig.Rc.bm.enabled = true; // the controller, never set up here, does not do it
        });
        foreach (var section in Enum.GetValues<Section>())
        {
            // Sets the section directly, since the subject is what each one draws and not its
            // button.
            rig.In(() => rig.Rc.bm!.buySection = section);
            rig.Run(0.05f);
            var gui = rig.Output.Gui.Commands;
            Assert.Contains(gui, c => c.Source == "window" && c.Rect.width == BuyMenu.WindowWidth);
            // The box is 255 wide and row buttons are 256, so the two widths tell them apart.
            Assert.Single(gui, c => c.Source == "box" && c.Rect.width == 255);
            Assert.DoesNotContain(gui, c => c.Source == "button" && c.Rect.width == 256);
            Assert.DoesNotContain(gui, c => c.Kind == UiDrawKind.Text && c.PlainText.EndsWith(" $", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(1000, false)]
    [InlineData(16000, true)]
    public void A_bot_with_the_cash_buys_a_primary_at_its_spawn_through_the_menu(int cash, bool buys)
    {
        var rig = new MatchRig(GameModes.Tdm, startMoney: cash);
        var peers = Enumerable.Range(1, 4).Select(i => rig.Join("Bot" + i)).ToList();
        foreach (var p in peers)
            In(p, () =>
            {
                // The bot is created for the peer that it plays, and it is kept across scene loads
                // so that a change of scene does not remove it.
                var g = new GameObject("PracticeBot");
                g.AddComponent<PracticeBot>().grenadeChance = 0.5f;
                GameObject.DontDestroyOnLoad(g);
            });
        Assert.True(rig.RunUntil(() => peers.All(p => AvatarOf(p, p) is { playerKilled: false }), 10), "the bots never spawned");
        // Leaves the bots time to shop after the spawn.
        rig.Run(0.5);
        int grenades = 0;
        foreach (var p in peers)
        {
            var bm = Rc(p)!.bm!;
            var weapons = In(p, () => Rc(p)!.ourPlayer!.playerWeapons!);
            Assert.Equal(buys, weapons.HasPrimary);
            if (!buys)
            {
                // 1000 buys no primary, and nothing else may have been charged either.
                Assert.Equal(cash, Cash(p));
                continue;
            }
            // Paid through the shop: exactly the owned primary, and the grenade when it has one.
            int spent = In(p, () => bm.GetWeaponCost(ShopState.Primary) + (bm.selectedGrenade == 1 ? bm.GetWeaponCost(ShopState.Grenade) : 0));
            // GetWeaponCost returns the price of the owned item of a type. The grenade is added
            // only at position 1, since position 0 means that none was bought.
            Assert.Equal(cash - spent, Cash(p));
            // The primary recorded by the shop must be the weapon the bot really holds.
            Assert.Equal(bm.primaryWeaponsTmp[bm.selectedPrimary].name, In(p, () => weapons.CurrentWeaponName));
            grenades += weapons.selectedGrenade;
        }
        // With a chance of 0.5 for each of the four bots, the total must show at least one grenade
        // but not one for everybody.
        if (buys) Assert.InRange(grenades, 1, 3); // sometimes, not always
    }
}
