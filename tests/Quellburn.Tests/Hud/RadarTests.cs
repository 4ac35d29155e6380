/*
 * Checks the radar at two levels. Most tests use Bare, which puts a lone RadarSystem at the origin
 * of its own peer context, and then call its steps directly: choosing tags, placing the square,
 * converting world positions and filtering markers. The last test plays a team match with three
 * peers and counts the radar pictures among one peer's draw commands, so it also covers what has
 * to travel between peers.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Tests.Match;
using static Quellburn.Tests.Match.MatchRig;
using Align = Quellburn.Game.RadarSystem.Alignment;

namespace Quellburn.Tests.Hud;

public class RadarTests
{
    /// <summary>A radar on a bare object at the origin, with one marker picture of 10 pixels per slot.</summary>
    static (PeerContext Ctx, RadarSystem Radar) Bare(float size = 200, float scale = 1)
    {
        var ctx = new PeerContext("radar", 3) { Scenes = { RethrowExceptions = true } };
        ctx.Screen.width = 1000;
        ctx.Screen.height = 562;
        using var _ = ctx.Enter();
        var r = new GameObject("me").AddComponent<RadarSystem>();
        r.Size = size;
        r.Scale = scale;
        r.EnemyTag = new[] { "Dot", "", "", "", "", "" };
        // The six slots share one texture object, so counting draws by texture cannot tell slots
        // apart; only slot 0 has a tag.
        r.Navtexture = Enumerable.Repeat<Texture2D?>(Texture2D.Generate("dot", 10, 10, (_, _) => new Color32(255, 0, 0)), 6).ToArray();
        // Tests that set tags or inposition do so after this frame and run no further one, so
        // per-frame work cannot overwrite what they check.
        ctx.Frame(0.02f);
        return (ctx, r);
    }

    [Theory]
    [InlineData(GameModes.Tdm, "CT", "Teror", "CT", "C4Null")]
    [InlineData(GameModes.Tdm, "T", "Counter", "T", "C4Take")]
    [InlineData(GameModes.Normal, "CT", "Teror", "CT", "C4Null")]
    [InlineData(GameModes.Normal, "T", "Counter", "T", "C4Take")]
    [InlineData(GameModes.Ffa, "CT", "CT", "T", "keep")]
    [InlineData(GameModes.Ffa, "T", "CT", "T", "keep")]
    public void The_tags_follow_the_mode_and_the_side(string mode, string side, string slot2, string slot3, string slot5)
    {
        var (ctx, r) = Bare();
        using var _ = ctx.Enter();
        // The made-up tags show which slots SelectTags leaves alone. Counted from zero, slots 2
        // and 3 change in every case, while slot 5 keeps its old tag in Ffa only.
        r.EnemyTag = new[] { "A", "B", "x", "y", "C4", "keep" };
        r.SelectTags(mode, side);
        Assert.Equal(new[] { "A", "B", slot2, slot3, "C4", slot5 }, r.EnemyTag);
    }

    [Theory]
    [InlineData(Align.None, 3, 4)]
    [InlineData(Align.LeftTop, 3, 4)]
    [InlineData(Align.RightTop, 1001 - 100 + 3, 4)]
    [InlineData(Align.LeftBot, 3, 601 - 100 + 4)]
    [InlineData(Align.RightBot, 1001 - 100 + 3, 601 - 100 + 4)]
    [InlineData(Align.MiddleTop, 500 - 50 + 3, 4)] // half of 1001 drops the remainder
    [InlineData(Align.MiddleBot, 500 - 50 + 3, 601 - 100 + 4)]
    [InlineData((Align)9, -7, -7)] // unknown: left where it was
    public void The_square_sticks_to_its_corner_plus_the_offset(Align alignment, float x, float y)
    {
        var (ctx, r) = Bare(size: 100);
        using var _ = ctx.Enter();
        // An unknown alignment must skip the offset too: adding it would give (-4, -3) instead of
        // (-7, -7).
        r.inposition = new Vector2(-7, -7);
        r.PositionAlignment = alignment;
        r.PositionOffset = new Vector2(3, 4);
        // The odd width exposes the rounding: 1001 / 2 counts as 500, so MiddleTop gives 500 - 50
        // + 3 = 453, not 453.5.
        r.Place(1001, 601);
        Assert.Equal(new Vector2(x, y), r.inposition);
    }

    [Fact]
    public void World_east_is_right_and_north_is_up_one_pixel_per_scale_units()
    {
        var (ctx, r) = Bare(size: 200);
        using var _ = ctx.Enter();
        r.transform.position = new Vector3(10, 5, -3);
        // Half of the 200 pixel square from its top-left corner. Screen y grows downwards, so a
        // step north lowers y.
        var centre = r.inposition + new Vector2(100, 100);
        Assert.Equal(centre, r.ConvertToNavPosition(new Vector3(10, 80, -3))); // height is ignored
        Assert.Equal(centre + new Vector2(1, 0), r.ConvertToNavPosition(new Vector3(11, 5, -3)));
        Assert.Equal(centre + new Vector2(0, -1), r.ConvertToNavPosition(new Vector3(10, 5, -2)));
        r.Scale = 4;
        // From (10, -3) to (18, 1) is 8 east and 4 north; divided by the scale of 4 that is 2
        // right and 1 up.
        Assert.Equal(centre + new Vector2(2, -1), r.ConvertToNavPosition(new Vector3(18, 5, 1)));
    }

    [Fact]
    public void Only_markers_in_range_and_inside_the_inscribed_circle_are_drawn_and_a_scale_of_zero_becomes_one()
    {
        var (ctx, r) = Bare(size: 200);
        GameObject At(string name, float x, float z)
        {
            // Enters the context itself because the calls below are made outside it.
            using var _ = ctx.Enter();
            var g = new GameObject(name) { tag = "Dot" };
            g.transform.position = new Vector3(x, 0, z);
            return g;
        }
        var near = At("near", 20, 30);
        var corner = At("corner", 80, 80); // 113 units: beyond the circle and the range
        var cornerInRange = At("inCorner", 70, 70); // 99 units: in range, but its marker leaves the circle
        var edge = At("edge", 95, 0); // 95 + 5 = 100: touches the edge
        var inside = At("inside", 94, 0);
        var texture = r.Navtexture[0]!;
        using (ctx.Enter())
        {
            var shown = r.Markers(new[] { near, corner, cornerInRange, edge, inside }, texture).Select(m => m.Object.name).ToList();
            Assert.Equal(new[] { "near", "inside" }, shown);
            var marker = r.Markers(new[] { near }, texture).Single().Marker;
            // The marker is centred on its spot: 20 right and 30 up from the middle, less half of
            // its 10 pixels on both axes.
            Assert.Equal(new Rect(r.inposition.X + 100 + 20 - 5, r.inposition.Y + 100 - 30 - 5, 10, 10), marker);
        }
        ctx.Frame(0.02f);
        var drawn = ctx.Get<UiOutput>().Gui.Commands.Count(c => c.Texture == texture);
        // Five tagged objects exist, so a count of two shows that drawing applies the same filter
        // as Markers.
        Assert.Equal(2, drawn);

        // World distances are divided by the scale, so a zero must be replaced before it reaches
        // the conversion.
        using (ctx.Enter()) r.Scale = 0;
        ctx.Frame(0.02f);
        Assert.Equal(1, r.Scale);
    }

    [Fact]
    public void A_team_player_sees_team_mates_always_and_an_opponent_only_while_its_shots_keep_the_marker_lit()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        var c = rig.Join("Charlie");
        rig.Choose(a, 1);
        rig.Choose(c, 1);
        rig.Choose(b, 2);
        // The wait is for all three bodies on Alpha's peer, since that peer's radar is the one
        // examined.
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is not null && AvatarOf(a, b) is not null && AvatarOf(a, c) is not null, 8));
        rig.Run(1);
        var radar = In(a, () => AvatarOf(a, a)!.rs!);
        Assert.True(radar.enabled);
        Assert.False(In(a, () => AvatarOf(a, b)!.rs!.enabled)); // copies of others have theirs off

        int Drawn(Texture2D t) => a.Get<UiOutput>().Gui.Commands.Count(cmd => cmd.Kind == UiDrawKind.Texture && cmd.Texture == t);
        Assert.Equal(1, Drawn(RadarArt.Friend)); // Charlie; Alpha's own body is not drawn
        Assert.Equal(0, Drawn(RadarArt.Enemy));
        Assert.Equal(1, Drawn(RadarArt.Compass));

        // Bravo fires on its own peer, so the 0.2 s that follow give the shot time to reach
        // Alpha's.
        In(b, () => AvatarOf(b, b)!.FireSingleRemote());
        rig.Run(0.2);
        Assert.Equal(1, Drawn(RadarArt.Enemy));
        rig.Run(7);
        Assert.Equal(1, Drawn(RadarArt.Enemy)); // still lit 7.2 s after the shot
        // This brings the time since the shot to 7.8 s, so the marker must go out between 7.2 and
        // 7.8 s.
        rig.Run(0.6);
        Assert.Equal(0, Drawn(RadarArt.Enemy));
        Assert.Equal(1, Drawn(RadarArt.Friend));

        // Dead, the radar goes off.
        Shoot(b, a);
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is { playerKilled: true }, 2));
        rig.Run(0.1);
        // The reference taken before the death is still good here, and the compass count confirms
        // that drawing has stopped as well.
        Assert.False(radar.enabled);
        Assert.Equal(0, Drawn(RadarArt.Compass));
    }
}
