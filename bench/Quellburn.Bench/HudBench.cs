/*
 * Builds a map with soldiers in one peer and finds the cost of the radar, then of the shop window,
 * by toggling each and comparing mean frame times from Measure. The order matters: the radar is
 * measured before the match controller exists and is switched off again before the shop is
 * measured, so neither figure contains the other. Setting up the controller is timed twice in
 * between, once cold and once after a first copy was made and destroyed. Run returns 0 whatever
 * the figures are.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Bench;

/// <summary>
/// Cost of the radar and of the shop on a shipped map with soldiers: frame time with and without the
/// radar's GUI passes, the shop's set-up from the player template, and the open shop window per frame.
/// </summary>
public sealed class HudBench : IBenchmark
{
    public string Name => "hud";
    public string Description => "radar and buy menu: extra milliseconds per frame on Brinegate with 16 soldiers, shop set-up";

    public int Run(string[] args)
    {
        const int Frames = 600;
        var ctx = new PeerContext("bench-hud", seed: 1);
        ctx.Screen.width = 1000;
        ctx.Screen.height = 562;
        MapScene.Build(ctx, "Brinegate", 16);
        GameTemplates.RegisterAll(ctx);
        RadarSystem radar;
        int objects;
        using (ctx.Enter())
        {
            // The soldiers carry the avatars' radar tags, half of them for each side.
            int i = 0;
            foreach (var body in ctx.Scenes.All<Animation>().Select(a => a.gameObject).ToList()) body.tag = i++ % 2 == 0 ? "CT" : "T";
            var me = new GameObject("Me");
            // Find needs the map built above; without an object named Eye this line throws.
            me.transform.position = GameObject.Find("Eye")!.transform.position;
            radar = me.AddComponent<RadarSystem>();
            radar.Size = 175;
            radar.Scale = 0.5f;
            radar.MapRotation = true;
            radar.EnemyTag = AvatarTemplate.RadarTags.ToArray();
            radar.Navtexture = new[] { RadarArt.Site, RadarArt.Site, RadarArt.Enemy, RadarArt.Friend, RadarArt.Bomb, RadarArt.Bomb };
            radar.NavBG = RadarArt.Background;
            radar.NavCompass = RadarArt.Compass;
            objects = ctx.Scenes.AllObjects().Count();
        }
        // Runs 60 uncounted frames so that work caused by the last toggle can settle, then gives
        // the mean of the next 600: 1200 ms in total is 2 ms per frame.
        double Measure()
        {
            for (int f = 0; f < 60; f++) ctx.Frame(1 / 60f);
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < Frames; f++) ctx.Frame(1 / 60f);
            return sw.Elapsed.TotalMilliseconds / Frames;
        }
        radar.enabled = false;
        double without = Measure();
        radar.enabled = true;
        double with = Measure();
        // Read while the radar is still on, since the later measurements run with it switched off.
        int markers = ctx.Get<UiOutput>().Gui.Commands.Count(c => c.Texture == RadarArt.Friend || c.Texture == RadarArt.Enemy);

        // The first set-up also authors the soldiers' clips, which the first avatar would do anyway.
        var sw = Stopwatch.StartNew();
        GameObject controller;
        // The timing covers fetching the template and destroying the copy, not just instantiating
        // it.
        using (ctx.Enter()) GameObject.Destroy(GameObject.Instantiate(GameTemplates.MatchController()));
        double firstSetUp = sw.Elapsed.TotalMilliseconds;
        // This frame falls between the two timings, so its cost enters neither.
        ctx.Frame(1 / 60f);
        sw.Restart();
        using (ctx.Enter()) controller = GameObject.Instantiate(GameTemplates.MatchController());
        double setUp = sw.Elapsed.TotalMilliseconds;
        var rc = controller.GetComponent<RoomController>()!;
        radar.enabled = false;
        // The controller is present in both shop measurements, so their difference leaves just the
        // open window.
        double shopClosed = Measure();
        rc.bm!.enabled = true;
        rc.bm.buySection = BuyMenu.BuySection.Primary;
        double shopOpen = Measure();
        int entries = Enumerable.Range(1, 5).Sum(t => rc.bm.Shop.List(t).Count);

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene_objects={objects} radar_markers={markers}"));
        // Each difference is printed as it comes, so timing noise can make a small cost negative.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame_ms_without_radar={without:F3} frame_ms_with_radar={with:F3} radar_ms={with - without:F3}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"shop_first_setup_ms={firstSetUp:F1} shop_setup_ms={setUp:F1} shop_entries={entries} frame_ms_shop_closed={shopClosed:F3} frame_ms_shop_open={shopOpen:F3} shop_window_ms={shopOpen - shopClosed:F3}"));
        return 0;
    }
}
