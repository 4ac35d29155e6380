/*
 * Paints the HUD's icons, plates and scope overlay from per-pixel formulas and hands them out as
 * sprites. Each picture sits in a lazy field behind a property, so it is painted at the first read
 * and the same sprite is returned afterwards; FillMissing reads these properties to complete a
 * RoomUI. Glyphs are yes/no shape tests on a unit square, which Glyph samples and turns into
 * opacity. Plates instead compute colour and alpha for each pixel, mostly in texture pixels, using
 * Smooth and clamped distances for soft edges. The painters share no changing state, so the
 * pictures can be painted in any order.
 */
using System.Numerics;
using Quellburn.Engine;
using static Quellburn.Game.PaintShapes;

namespace Quellburn.Game;

/// <summary>
/// The HUD's pictures, painted in code once per process and shared by every peer (they are never
/// changed after painting). Glyphs are white so the HUD can tint them; plates carry their own colours.
/// </summary>
public static class HudArt
{
    /// <summary>
    /// Setting these fields up paints nothing; the painter runs when Value is first read. If
    /// several threads read at once, one paints and the others wait for its sprite. A painter that
    /// throws is not run again: the Lazy keeps the exception and rethrows it at each later read.
    /// </summary>
    static readonly Lazy<Sprite> white = Make("hud.white", () => Texture2D.Solid("hud.white", new Color32(255, 255, 255)));
    static readonly Lazy<Sprite> hitIndicator = Make("hud.hit", HitIndicatorTexture);
    static readonly Lazy<Sprite> health = Glyph("hud.health", 64, HealthCross);
    static readonly Lazy<Sprite> buy = Glyph("hud.buy", 64, BuyCart);
    static readonly Lazy<Sprite> clock = Glyph("hud.clock", 64, ClockFace);
    static readonly Lazy<Sprite> shield = Glyph("hud.shield", 64, ShieldShape);
    static readonly Lazy<Sprite> roundTeams = Make("hud.round", () => Banner("hud.round", true));
    static readonly Lazy<Sprite> roundFfa = Make("hud.round.ffa", () => Banner("hud.round.ffa", false));
    static readonly Lazy<Sprite> roundBomb = Make("hud.round.bomb", BombBannerTexture);
    static readonly Lazy<Sprite> barFill = Make("hud.bar", () => Texture2D.Solid("hud.bar", new Color32(255, 255, 255)));
    static readonly Lazy<Sprite> barFrame = Make("hud.bar.frame", BarFrameTexture);
    /// <summary>
    /// Disc takes the fill, then the rim, then the rim width in texture pixels. The fourth number
    /// of each colour is its alpha, so this ring is nearly clear inside (30) with a stronger rim
    /// (140).
    /// </summary>
    static readonly Lazy<Sprite> stickRing = Make("hud.stick.ring", () => Disc("hud.stick.ring", 128, new Color32(255, 255, 255, 30), new Color32(255, 255, 255, 140), 5));
    static readonly Lazy<Sprite> buttonBack = Make("hud.button", () => Disc("hud.button", 128, new Color32(10, 12, 16, 90), new Color32(255, 255, 255, 150), 4));
    static readonly Lazy<Sprite> stickKnob = Make("hud.stick.knob", () => Disc("hud.stick.knob", 128, new Color32(255, 255, 255, 110), new Color32(255, 255, 255, 200), 6));
    static readonly Lazy<Sprite> bombBack = Make("hud.bomb.back", () => Disc("hud.bomb.back", 128, new Color32(120, 20, 16, 120), new Color32(255, 190, 120, 170), 4));
    static readonly Lazy<Sprite> fire = Glyph("hud.fire", 128, Bullet);
    static readonly Lazy<Sprite> reload = Glyph("hud.reload", 128, Reload);
    static readonly Lazy<Sprite> aim = Glyph("hud.aim", 128, Reticle);
    static readonly Lazy<Sprite> jump = Glyph("hud.jump", 128, UpArrow);
    static readonly Lazy<Sprite> crouch = Glyph("hud.crouch", 128, Crouch);
    static readonly Lazy<Sprite> switchWeapon = Glyph("hud.switch", 128, SwapArrows);
    static readonly Lazy<Sprite> bomb = Glyph("hud.bomb", 128, Bomb);
    static readonly Lazy<Sprite> defuse = Glyph("hud.defuse", 128, Cutters);
    static readonly Lazy<Sprite> grenade = Glyph("hud.grenade", 128, Grenade);
    static readonly Lazy<Sprite> flash = Glyph("hud.flash", 128, Flashbang);
    static readonly Lazy<Sprite> scope = Make("hud.scope", ScopeTexture);

    public static Sprite White => white.Value;
    public static Sprite HitIndicator => hitIndicator.Value;
    public static Sprite Health => health.Value;
    public static Sprite Buy => buy.Value;
    public static Sprite Clock => clock.Value;
    public static Sprite Shield => shield.Value;
    public static Sprite RoundTeams => roundTeams.Value;
    public static Sprite RoundFfa => roundFfa.Value;
    public static Sprite RoundBomb => roundBomb.Value;
    public static Sprite BarFill => barFill.Value;
    public static Sprite BarFrame => barFrame.Value;
    public static Sprite StickRing => stickRing.Value;
    public static Sprite ButtonBack => buttonBack.Value;
    public static Sprite StickKnob => stickKnob.Value;
    public static Sprite BombBack => bombBack.Value;
    public static Sprite FireIcon => fire.Value;
    public static Sprite ReloadIcon => reload.Value;
    public static Sprite AimIcon => aim.Value;
    public static Sprite JumpIcon => jump.Value;
    public static Sprite CrouchIcon => crouch.Value;
    public static Sprite SwitchIcon => switchWeapon.Value;
    public static Sprite BombIcon => bomb.Value;
    public static Sprite DefuseIcon => defuse.Value;
    public static Sprite GrenadeIcon => grenade.Value;
    public static Sprite FlashIcon => flash.Value;
    /// <summary>Overlay of a telescopic sight: black around a clear circle with a fine cross.</summary>
    public static Sprite ScopeOverlay => scope.Value;

    /// <summary>Fills every picture field the template left empty.</summary>
    public static void FillMissing(RoomUI ui)
    {
        // The right side of ??= runs only when the field is null, so a picture the template
        // supplies is kept and its default is not painted here.
        ui.whiteTexture ??= White;
        ui.hitDetectorTexture ??= HitIndicator;
        ui.hpTexture ??= Health;
        ui.buyTexture ??= Buy;
        ui.timeTexture ??= Clock;
        ui.shieldTexture ??= Shield;
        ui.roundTexture ??= RoundTeams;
        ui.roundFFATexture ??= RoundFfa;
        ui.roundBombTexture ??= RoundBomb;
        // Bomb and BombBorder take the plain bar and its frame; the bomb glyph goes to C4Icon
        // further down.
        ui.Bomb ??= BarFill;
        ui.BombBorder ??= BarFrame;
        ui.navigationCircle ??= StickRing;
        ui.navigationButton ??= ButtonBack;
        ui.navigationSke ??= StickKnob;
        ui.gunFireIcon ??= FireIcon;
        ui.gunReloadIcon ??= ReloadIcon;
        ui.gunAimIcon ??= AimIcon;
        ui.jumpIcon ??= JumpIcon;
        ui.crouchIcon ??= CrouchIcon;
        ui.switchWeaponIcon ??= SwitchIcon;
        ui.C4Icon ??= BombIcon;
        ui.C4IconBack ??= BombBack;
        ui.DiffuseIcon ??= DefuseIcon;
        ui.GrenadeIcon ??= GrenadeIcon;
        ui.FlashIcon ??= FlashIcon;
    }

    // ---- painting helpers ----

    static Lazy<Sprite> Make(string name, Func<Texture2D> paint) => new(() => new Sprite(name, paint()), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A white glyph from an inside test on the unit square (u right, v down), 4 × 4 samples a pixel.</summary>
    static Lazy<Sprite> Glyph(string name, int size, Func<float, float, bool> inside) =>
        Make(name, () => Texture2D.Generate(name, size, size, (x, y) =>
        {
            // Counts how many of the pixel's 16 sample points lie inside the shape, from 0 to 16.
            int hits = 0;
            // Samples sit at 0.125, 0.375, 0.625 and 0.875 of the pixel on both axes, then are
            // divided by size, so a shape is described in 0..1 whatever the texture's resolution.
            for (int sy = 0; sy < 4; sy++)
                for (int sx = 0; sx < 4; sx++)
                    if (inside((x + (sx + 0.5f) / 4f) / size, (y + (sy + 0.5f) / 4f) / size)) hits++;
            // The multiplication comes first because this is integer arithmetic: 8 hits give 8 *
            // 255 / 16 = 127, while 8 / 16 would already be 0. All 16 hits give exactly 255.
            return new Color32(255, 255, 255, (byte)(hits * 255 / 16));
        }));

    /// <summary>
    /// hx and hy are half sizes measured from the centre, and the edges count as inside, so boxes
    /// that touch leave no gap.
    /// </summary>
    static bool InBox(float u, float v, float cx, float cy, float hx, float hy) => MathF.Abs(u - cx) <= hx && MathF.Abs(v - cy) <= hy;

    static bool InCircle(float u, float v, float cx, float cy, float r) => Len(u - cx, v - cy) <= r;

    /// <summary>Inside the triangle a, b, c (either winding).</summary>
    static bool InTriangle(float u, float v, Vector2 a, Vector2 b, Vector2 c)
    {
        var p = new Vector2(u, v);
        // Cross product whose sign tells on which side of the line through q and r the point p
        // lies; 0 means on the line.
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (p.X - r.X) * (q.Y - r.Y) - (q.X - r.X) * (p.Y - r.Y);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        // A point inside has the same sign against all three sides, whichever way the corners
        // wind. Zero counts as neither sign, so points on an edge are inside and two triangles
        // sharing an edge join without a seam.
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    static float Smooth(float e0, float e1, float x)
    {
        // e0 and e1 must differ, or this divides by zero. Clamping holds the result at 0 below e0
        // and at 1 above e1.
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        // Eases in and out with no slope at either end: Smooth(60, 220, 140) has t = 0.5 and gives
        // 0.5, while t = 0.25 gives about 0.16.
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Clamps before the cast so that an opacity outside 0..1 cannot wrap round in the byte; 0.95
    /// becomes 242.
    /// </summary>
    static byte A(float alpha) => (byte)Math.Clamp(MathF.Round(alpha * 255), 0, 255);

    /// <summary>A filled disc with a rim, anti-aliased; rim width in texture pixels.</summary>
    static Texture2D Disc(string name, int size, Color32 fill, Color32 rim, float rimWidth)
    {
        // The radius stops one pixel short of the texture's edge, leaving room for the soft
        // outline. At size 128 the centre is 64 and the radius 63.
        float c = size / 2f, r = size / 2f - 1;
        return Texture2D.Generate(name, size, size, (x, y) =>
        {
            float d = Len(x + 0.5f - c, y + 0.5f - c);
            // One pixel of fade across the outline: full at d = 62.5 and gone at 63.5 for a radius
            // of 63.
            float outer = Math.Clamp(r - d + 0.5f, 0, 1);
            // The same one-pixel ramp from fill to rim: with radius 63 and rim width 5 it runs
            // from d = 57.5 to 58.5.
            float rimAmount = Math.Clamp(d - (r - rimWidth) + 0.5f, 0, 1);
            byte Mix(byte a, byte b) => (byte)(a + (b - a) * rimAmount);
            // Only alpha is scaled by the outline fade; the colour stays the rim's, so the edge
            // does not darken. A rim alpha of 140 at d = 63 comes out as 70.
            return new Color32(Mix(fill.r, rim.r), Mix(fill.g, rim.g), Mix(fill.b, rim.b), (byte)(Mix(fill.a, rim.a) * outer));
        });
    }

    // ---- glyphs ----

    static bool HealthCross(float u, float v) => InBox(u, v, 0.5f, 0.5f, 0.14f, 0.4f) || InBox(u, v, 0.5f, 0.5f, 0.4f, 0.14f);

    /// <summary>
    /// The basket has four corners, so it is cut into two triangles along a shared diagonal.
    /// </summary>
    static bool BuyCart(float u, float v) =>
        OnSegment(u, v, new(0.06f, 0.18f), new(0.2f, 0.18f), 0.05f)                 // handle
        || OnSegment(u, v, new(0.2f, 0.18f), new(0.32f, 0.68f), 0.05f)              // front post
        || InTriangle(u, v, new(0.26f, 0.3f), new(0.94f, 0.3f), new(0.82f, 0.6f))   // basket
        || InTriangle(u, v, new(0.26f, 0.3f), new(0.82f, 0.6f), new(0.34f, 0.6f))
        || OnSegment(u, v, new(0.32f, 0.68f), new(0.84f, 0.68f), 0.045f)            // base
        || InCircle(u, v, 0.38f, 0.84f, 0.085f) || InCircle(u, v, 0.78f, 0.84f, 0.085f);

    /// <summary>
    /// v grows downwards, so the first hand points straight up and the second to the right and
    /// slightly down, just before four o'clock.
    /// </summary>
    static bool ClockFace(float u, float v) =>
        InRing(u, v, 0.5f, 0.5f, 0.34f, 0.45f)
        || OnSegment(u, v, new(0.5f, 0.5f), new(0.5f, 0.24f), 0.05f)
        || OnSegment(u, v, new(0.5f, 0.5f), new(0.7f, 0.6f), 0.05f);

    static bool ShieldShape(float u, float v)
    {
        // Distance from the middle line, so one half-width per row describes both sides.
        float x = MathF.Abs(u - 0.5f);
        if (v < 0.08f || v > 0.94f) return false;
        // The upper half is 0.4 wide to each side, with the top corners cut: at v = 0.08 the
        // half-width is 0.4 - 0.096 = 0.304, reaching 0.4 at v = 0.16.
        if (v <= 0.5f) return x <= 0.4f - (v < 0.16f ? (0.16f - v) * 1.2f : 0);
        // t runs from 0 at v = 0.5 to 1 at the tip, v = 0.94. Rows below the tip have already
        // returned, which keeps 1 - t from going negative under the fractional power.
        float t = (v - 0.5f) / 0.44f;
        return x <= 0.4f * MathF.Pow(1 - t, 0.75f);
    }

    /// <summary>
    /// A straight case, a nose shaped as half an ellipse and a wider foot. The nose narrows upwards
    /// from v = 0.42: at 0.27 its half-width is 0.12 * sqrt(0.75), about 0.104. The inner Max keeps
    /// the square root's input from falling below zero.
    /// </summary>
    static bool Bullet(float u, float v) =>
        InBox(u, v, 0.5f, 0.62f, 0.12f, 0.2f)
        || (v < 0.42f && v > 0.12f && MathF.Abs(u - 0.5f) <= 0.12f * MathF.Sqrt(MathF.Max(0, 1 - MathF.Pow((0.42f - v) / 0.3f, 2))))
        || InBox(u, v, 0.5f, 0.86f, 0.14f, 0.04f);

    static bool Reload(float u, float v)
    {
        // As v grows downwards, the angle grows clockwise on screen and negative angles are the
        // upper half; the gap from -1.35 to -0.25 is roughly -77 to -14 degrees.
        float a = MathF.Atan2(v - 0.5f, u - 0.5f);
        // An open ring, the gap at the upper right, with the arrow head at the gap's end.
        bool ring = InRing(u, v, 0.5f, 0.5f, 0.24f, 0.34f) && !(a > -1.35f && a < -0.25f);
        return ring || InTriangle(u, v, new(0.54f, 0.06f), new(0.54f, 0.34f), new(0.76f, 0.2f));
    }

    static bool Reticle(float u, float v)
    {
        bool ring = InRing(u, v, 0.5f, 0.5f, 0.3f, 0.36f);
        float du = MathF.Abs(u - 0.5f), dv = MathF.Abs(v - 0.5f);
        // Each arm starts 0.12 from the centre, leaving clear space around the dot, and ends at
        // 0.46, beyond the ring.
        bool cross = (du <= 0.025f && dv > 0.12f && dv < 0.46f) || (dv <= 0.025f && du > 0.12f && du < 0.46f);
        return ring || cross || InCircle(u, v, 0.5f, 0.5f, 0.045f);
    }

    /// <summary>
    /// The shaft begins at v = 0.46, slightly inside the head that ends at 0.48, so the two join
    /// without a gap.
    /// </summary>
    static bool UpArrow(float u, float v) =>
        InTriangle(u, v, new(0.5f, 0.12f), new(0.16f, 0.48f), new(0.84f, 0.48f)) || InBox(u, v, 0.5f, 0.66f, 0.12f, 0.2f);

    static bool Crouch(float u, float v) =>
        OnSegment(u, v, new(0.22f, 0.22f), new(0.5f, 0.5f), 0.075f) || OnSegment(u, v, new(0.78f, 0.22f), new(0.5f, 0.5f), 0.075f)
        || InBox(u, v, 0.5f, 0.76f, 0.32f, 0.06f);

    /// <summary>
    /// The lower arrow is the upper one turned half a turn about (0.5, 0.5): each u and v becomes 1
    /// minus itself. A change to one needs the same change to the other.
    /// </summary>
    static bool SwapArrows(float u, float v) =>
        InBox(u, v, 0.44f, 0.34f, 0.26f, 0.055f) || InTriangle(u, v, new(0.68f, 0.2f), new(0.68f, 0.48f), new(0.9f, 0.34f))
        || InBox(u, v, 0.56f, 0.66f, 0.26f, 0.055f) || InTriangle(u, v, new(0.32f, 0.52f), new(0.32f, 0.8f), new(0.1f, 0.66f));

    static bool Bomb(float u, float v)
    {
        // Three sticks banded together, a timer face on the band, a wire looping over the top.
        bool sticks = false;
        // Centres at 0.3, 0.5 and 0.7 with half-width 0.085 leave clear strips 0.03 wide between
        // the sticks.
        for (int i = 0; i < 3; i++)
            sticks |= InBox(u, v, 0.3f + i * 0.2f, 0.62f, 0.085f, 0.22f);
        bool band = InBox(u, v, 0.5f, 0.6f, 0.36f, 0.07f) && !InBox(u, v, 0.5f, 0.6f, 0.14f, 0.04f);
        bool wire = InRing(u, v, 0.5f, 0.4f, 0.2f, 0.245f) && v < 0.38f;
        // The timer window is cut from the sticks as well as from the band, otherwise the middle
        // stick would fill it; both cuts must use the same box.
        return sticks && !InBox(u, v, 0.5f, 0.6f, 0.14f, 0.04f) || band || wire;
    }

    /// <summary>
    /// The blades and the handle rings are mirrored about u = 0.5, so move both sides together.
    /// </summary>
    static bool Cutters(float u, float v) =>
        OnSegment(u, v, new(0.3f, 0.62f), new(0.62f, 0.12f), 0.055f) || OnSegment(u, v, new(0.7f, 0.62f), new(0.38f, 0.12f), 0.055f)
        || InRing(u, v, 0.28f, 0.76f, 0.07f, 0.13f) || InRing(u, v, 0.72f, 0.76f, 0.07f, 0.13f)
        || InCircle(u, v, 0.5f, 0.44f, 0.07f);

    /// <summary>
    /// Two clear grooves cross the round body. The upright one starts below v = 0.34, which keeps
    /// the top solid where the cap sits on it.
    /// </summary>
    static bool Grenade(float u, float v) =>
        (InCircle(u, v, 0.46f, 0.6f, 0.3f) && !(MathF.Abs(u - 0.46f) < 0.02f && v > 0.34f) && !(MathF.Abs(v - 0.6f) < 0.02f))
        || InBox(u, v, 0.46f, 0.26f, 0.12f, 0.06f)
        || OnSegment(u, v, new(0.56f, 0.22f), new(0.8f, 0.42f), 0.04f)
        || InRing(u, v, 0.72f, 0.16f, 0.05f, 0.09f);

    static bool Flashbang(float u, float v)
    {
        bool body = InBox(u, v, 0.46f, 0.6f, 0.17f, 0.28f) && !InBox(u, v, 0.46f, 0.5f, 0.17f, 0.018f) && !InBox(u, v, 0.46f, 0.7f, 0.17f, 0.018f);
        bool cap = InBox(u, v, 0.46f, 0.27f, 0.1f, 0.05f);
        bool lever = OnSegment(u, v, new(0.56f, 0.24f), new(0.68f, 0.56f), 0.035f);
        // A few rays for the flash.
        bool rays = OnSegment(u, v, new(0.74f, 0.2f), new(0.88f, 0.1f), 0.025f) || OnSegment(u, v, new(0.78f, 0.3f), new(0.94f, 0.3f), 0.025f)
            || OnSegment(u, v, new(0.66f, 0.12f), new(0.7f, 0.02f), 0.025f);
        return body || cap || lever || rays;
    }

    // ---- plates ----

    /// <summary>Red streak of a hit indicator, bowed towards the screen centre (its bottom edge).</summary>
    static Texture2D HitIndicatorTexture() => Texture2D.Generate("hud.hit", 128, 32, (x, y) =>
    {
        float u = (x + 0.5f) / 128f * 2 - 1, v = (y + 0.5f) / 32f;
        // Fades the streak towards both ends: 1 in the middle, about 0.63 at u = 0.5 and 0 at the
        // ends. The Max keeps the base of the fractional power from being negative.
        float along = MathF.Pow(MathF.Max(0, 1 - u * u), 1.6f);
        // The band bends down at its ends so it follows a circle about the centre.
        float band = v - 0.35f * u * u;
        // Across the streak opacity rises until 0.55, holds to 0.62 and is gone at 0.98.
        float across = Smooth(0.05f, 0.55f, band) * (1 - Smooth(0.62f, 0.98f, band));
        return new Color32(235, 36, 28, A(along * across * 0.95f));
    });

    /// <summary>The round banner: a dark plate tapering at the bottom, with the teams' colours at the ends.</summary>
    static Texture2D Banner(string name, bool teams)
    {
        // The casts bring the team colours to the 0..255 scale on which r, g and bl are mixed
        // below.
        var a = (Color32)new Color(0.24705882f, 0.5058824f, 0.7294118f);
        var b = (Color32)new Color(0.3254902f, 0.7490196f, 0.28627452f);
        const int w = 520, h = 57;
        return Texture2D.Generate(name, w, h, (x, y) =>
        {
            float fx = x + 0.5f, fy = y + 0.5f;
            float slant = fy / h * 34f;
            // Distance in pixels to the nearer slanted side, negative outside. The slant moves
            // both sides inwards by up to 34 pixels at the bottom.
            float edge = MathF.Min(fx - slant, w - slant - fx);
            // The first row stays clear: filtering wraps it onto the bottom edge.
            float inside = y == 0 ? 0 : Math.Clamp(edge, 0, 1) * Math.Clamp(h - 3 - fy + 0.5f, 0, 1);
            // A line two rows thick: with h = 57 it is centred on 52, so the rows at fy = 51.5 and
            // 52.5 get 1 and their neighbours 0. It must stay above the cut at the bottom, which
            // clears rows from fy = 54.5 on.
            float baseLine = Math.Clamp(1.5f - MathF.Abs(fy - (h - 5)), 0, 1);
            float shade = 1 - fy / h * 0.35f;
            float r = 12 * shade, g = 14 * shade, bl = 18 * shade, alpha = 0.7f;
            // The sides' colours stay faint behind their texts and run strong along the bottom line.
            float left = teams ? 1 - Smooth(60, 220, fx) : 0, right = teams ? Smooth(w - 220, w - 60, fx) : 0;
            // Tints the plate by at most 15 per cent. The left tint ends at 220 and the right one
            // starts at 300, so no pixel takes both; without teams both weights are 0 and the
            // plate stays dark.
            r += left * (a.r - r) * 0.15f + right * (b.r - r) * 0.15f;
            g += left * (a.g - g) * 0.15f + right * (b.g - g) * 0.15f;
            bl += left * (a.b - bl) * 0.15f + right * (b.b - bl) * 0.15f;
            if (baseLine > 0 && edge > 0)
            {
                // As left and right do not overlap, the three weights stay within 0..1 and add up
                // to 1. Without teams the line is wholly the neutral 230, 210, 120.
                float mid = 1 - left - right;
                float lr = 230 * mid + a.r * left + b.r * right, lg = 210 * mid + a.g * left + b.g * right, lb = 120 * mid + a.b * left + b.b * right;
                r += (lr - r) * baseLine;
                g += (lg - g) * baseLine;
                bl += (lb - bl) * baseLine;
                alpha += (0.95f - alpha) * baseLine;
            }
            return new Color32((byte)r, (byte)g, (byte)bl, A(alpha * inside));
        });
    }

    /// <summary>The bomb banner: a short dark-red plate under the round banner, fading out at its wings.</summary>
    static Texture2D BombBannerTexture() => Texture2D.Generate("hud.round.bomb", 520, 57, (x, y) =>
    {
        float fx = (x + 0.5f) / 520f * 2 - 1, fy = (y + 0.5f) / 57f;
        // Full strength near the middle, fading to nothing at half the way to each side, so only
        // pixels 130 to 390 of the 520 can show.
        float wings = 1 - Smooth(0.12f, 0.5f, MathF.Abs(fx));
        float body = Smooth(0f, 0.1f, fy) * (1 - Smooth(0.82f, 1f, fy));
        return new Color32(120, 14, 10, A(0.7f * wings * body));
    });

    static Texture2D BarFrameTexture() => Texture2D.Generate("hud.bar.frame", 291, 15, (x, y) =>
    {
        // A two-pixel border; 289 and 13 are the texture's width and height less 2 and must follow
        // any change of size.
        bool border = x < 2 || y < 2 || x >= 289 || y >= 13;
        return border ? new Color32(255, 255, 255, 255) : new Color32(40, 40, 40, 110);
    });

    /// <summary>Twice as wide as high: the clear circle fills the height and black covers the sides.</summary>
    static Texture2D ScopeTexture()
    {
        const int w = 1024, h = 512;
        // The radius is 240.64 pixels, which leaves about 15 pixels of black above and below the
        // circle.
        const float cx = w / 2f, cy = h / 2f, radius = h * 0.47f;
        return Texture2D.Generate("hud.scope", w, h, (x, y) =>
        {
            float px = x + 0.5f - cx, py = y + 0.5f - cy;
            float d = Len(px, py);
            float outside = Math.Clamp(d - radius + 0.5f, 0, 1);
            // A soft dark rim inside the glass.
            float rim = Smooth(radius - 40, radius, d) * 0.55f;
            float ax = MathF.Abs(px), ay = MathF.Abs(py);
            // Fine lines through the middle, thick posts towards the rim.
            float thin = 0.9f, thick = 5f;
            // lineX is the half-thickness of the horizontal line and lineY that of the vertical
            // one. Both switch about 132 pixels from the centre, from two rows at 0.9 opacity to
            // ten solid ones.
            float lineX = ax > radius * 0.55f ? thick : thin, lineY = ay > radius * 0.55f ? thick : thin;
            float onLine = MathF.Max(Math.Clamp(lineX - ay + 0.5f, 0, 1), Math.Clamp(lineY - ax + 0.5f, 0, 1));
            float dots = 0;
            for (int i = 1; i <= 4; i++)
            {
                // Marks about 26.5 pixels apart; the fourth, at about 106, still lies on the thin
                // part of the line. Since ax and ay are absolute, each step draws its dot on both
                // sides of the centre.
                float step = radius * 0.11f * i;
                dots = MathF.Max(dots, Math.Clamp(2.6f - Len(ax - step, ay) + 0.5f, 0, 1));
                dots = MathF.Max(dots, Math.Clamp(2.6f - Len(ax, ay - step) + 0.5f, 0, 1));
            }
            // Takes the strongest layer instead of adding them, so crossing lines, dots and rim do
            // not build up darker spots.
            float alpha = MathF.Max(outside, MathF.Max(rim, MathF.Max(onLine, dots)));
            return new Color32(0, 0, 0, A(alpha));
        });
    }
}
