/*
 * Turns the tag at the end of a kill report into a small texture. Match maps the text to an icon
 * name and a head-shot flag, Picture looks that name up, and the first read of the Lazy behind it
 * runs the painting. Paint and Sample put point tests such as InGun or Skull to sixteen points of
 * each pixel, so a shape is boxes, ellipses, rings and strokes joined or cut from one another,
 * with soft edges. The scoreboard button and the round-win pictures choose their colours pixel by
 * pixel instead.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Numerics;
using Quellburn.Engine;
using static Quellburn.Game.PaintShapes;

namespace Quellburn.Game;

/// <summary>
/// The kill reports' pictures, painted in code as white silhouettes twice as wide as high (muzzle to the
/// right), plus the head-shot mark, the scoreboard button and the round-win pictures. Made once per
/// process on first use; nothing writes to them.
/// </summary>
public static class KillIcons
{
    /// <summary>
    /// Keep the 2 to 1 ratio: Paint doubles u so that one unit is equally long on both axes, and
    /// another ratio would stretch the shapes.
    /// </summary>
    public const int Width = 112, Height = 56;

    /// <summary>The kill-report tags in the order they are tried, each with its picture's name and whether a head-shot form exists.</summary>
    public static readonly ImmutableArray<(string Tag, string Icon, bool HeadShotForm)> Tags =
    [
        ("[USP-45]", "USP", true), ("[P-228]", "P228", true), ("[FIVESEVEN]", "FIVESEVEN", true), ("[D-EAGLE]", "DEAGLE", true),
        ("[ELITE]", "ELITE", true), ("[AK47]", "AK47", true), ("[M4A1]", "M4A1", true), ("[SG-552]", "SG552", true),
        ("[M249]", "M249", true), ("[MAC-10]", "MAC10", true), ("[P-90]", "P90", true), ("[MP5]", "MP5", true),
        ("[STEYR-AUG]", "AUG", true), ("[M3]", "M3", true), ("[XM-1014]", "XM1014", true), ("[SCOUT]", "SCOUT", true),
        ("[SG-550]", "SG550", true), ("[AWP]", "AWP", true), ("[FAMAS]", "FAMAS", true), ("[KNIFE]", "KNIFE", true),
        ("[GRENADE]", "GRENADE", false), ("[C4]", "C4", false), ("[SK]", "SK", false),
    ];

    /// <summary>
    /// The tag a report's middle text ends with: its picture's name and whether it is the head-shot form;
    /// null when it ends with none of them (such a report is not drawn).
    /// </summary>
    public static (string Icon, bool HeadShot)? Match(string? middleText)
    {
        // Tags hold a single '[' at their start, so none is the ending of another and at most one
        // entry can match, whatever the order. "... [AK47]" gives ("AK47", false) and "...
        // [AK47]Hd" gives ("AK47", true), while "[C4]Hd" matches nothing because its entry has no
        // head-shot form.
        if (string.IsNullOrEmpty(middleText)) return null;
        foreach (var (tag, icon, hd) in Tags)
        {
            if (middleText.EndsWith(tag, StringComparison.Ordinal)) return (icon, false);
            if (hd && middleText.EndsWith(tag + "Hd", StringComparison.Ordinal)) return (icon, true);
        }
        return null;
    }

    enum Stock { None, Solid, Frame }
    /// <summary>
    /// InGrip and Tube have no case in InGun's magazine switch: the first only helps to mark a
    /// pistol, the second is drawn earlier, under the barrel.
    /// </summary>
    enum Mag { InGrip, Straight, Curved, Box, Drum, Top, Tube }

    /// <summary>A firearm's outline: length (of the picture's width), barrel height, stock, magazine, scope, pump grip.</summary>
    readonly record struct Gun(float Length, float Barrel, Stock Stock, Mag Mag, bool Scope = false, bool Pump = false, bool Bullpup = false, bool Bipod = false);

    /// <summary>
    /// The keys are the icon names used in Tags, so a new firearm needs an entry in both. ELITE is
    /// painted from the P228 entry and would throw on its first use if that were removed.
    /// </summary>
    static readonly FrozenDictionary<string, Gun> Guns = new Dictionary<string, Gun>
    {
        ["USP"] = new(0.5f, 0.035f, Stock.None, Mag.InGrip),
        ["P228"] = new(0.46f, 0.035f, Stock.None, Mag.InGrip),
        ["FIVESEVEN"] = new(0.48f, 0.03f, Stock.None, Mag.InGrip),
        ["DEAGLE"] = new(0.58f, 0.045f, Stock.None, Mag.InGrip),
        ["AK47"] = new(0.98f, 0.03f, Stock.Solid, Mag.Curved),
        ["M4A1"] = new(0.95f, 0.03f, Stock.Frame, Mag.Straight),
        ["SG552"] = new(0.86f, 0.03f, Stock.Frame, Mag.Curved, Scope: true),
        ["M249"] = new(0.98f, 0.04f, Stock.Solid, Mag.Drum, Bipod: true),
        ["MAC10"] = new(0.56f, 0.03f, Stock.Frame, Mag.Straight),
        ["P90"] = new(0.7f, 0.03f, Stock.Solid, Mag.Top, Bullpup: true),
        ["MP5"] = new(0.74f, 0.03f, Stock.Frame, Mag.Curved),
        ["AUG"] = new(0.88f, 0.03f, Stock.Solid, Mag.Straight, Scope: true, Bullpup: true),
        ["M3"] = new(0.98f, 0.04f, Stock.Solid, Mag.Tube, Pump: true),
        ["XM1014"] = new(0.96f, 0.04f, Stock.Frame, Mag.Tube),
        ["SCOUT"] = new(0.98f, 0.025f, Stock.Solid, Mag.Box, Scope: true),
        ["SG550"] = new(0.98f, 0.03f, Stock.Frame, Mag.Straight, Scope: true),
        ["AWP"] = new(1f, 0.035f, Stock.Solid, Mag.Box, Scope: true),
        ["FAMAS"] = new(0.84f, 0.03f, Stock.Solid, Mag.Straight, Bullpup: true),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>
    /// Static fields initialise in textual order and MakePictures loops over Guns, so this field
    /// must stay below it; above it, Guns would still be null and the type would fail to
    /// initialise.
    /// </summary>
    static readonly FrozenDictionary<string, Lazy<Texture2D>> Pictures = MakePictures();

    static FrozenDictionary<string, Lazy<Texture2D>> MakePictures()
    {
        var b = new Dictionary<string, Lazy<Texture2D>>(StringComparer.Ordinal);
        foreach (var (name, gun) in Guns) b[name] = Paint("kill." + name, (x, y) => InGun(gun, x, y));
        // Shifting the sample point moves the outline the other way: x - 0.18, y + 0.14 puts one
        // pistol to the right and up, x + 0.12, y - 0.1 puts the second to the left and down.
        b["ELITE"] = Paint("kill.ELITE", (x, y) => InGun(Guns["P228"], x - 0.18f, y + 0.14f) || InGun(Guns["P228"], x + 0.12f, y - 0.1f));
        b["KNIFE"] = Paint("kill.KNIFE", Knife);
        b["GRENADE"] = Paint("kill.GRENADE", Grenade);
        b["C4"] = Paint("kill.C4", Bomb);
        b["SK"] = Paint("kill.SK", Skull);
        return b.ToFrozenDictionary(StringComparer.Ordinal);
    }

    static readonly Lazy<Texture2D> headShot = new(() => Texture2D.Generate("kill.headshot", 60, 56, (x, y) =>
        Sample(x, y, 60, 56, (u, v) =>
        {
            // A head with a cross-hair on it.
            bool head = InEllipse(u, v, 0.5f, 0.5f, 0.22f, 0.3f);
            bool ring = InRing(u, v, 0.5f, 0.5f, 0.36f, 0.44f);
            // The arms run from 0.12 to 0.5 from the centre, which leaves the middle of the head
            // solid.
            bool cross = (MathF.Abs(u - 0.5f) < 0.035f || MathF.Abs(v - 0.5f) < 0.035f) && Len(u - 0.5f, v - 0.5f) < 0.5f && Len(u - 0.5f, v - 0.5f) > 0.12f;
            // The arms are cut out of the head but white outside it, so they show against both.
            return (head && !cross) || ring || (cross && !head);
        })), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Each pixel is tested once, at its centre, without Sample, so the edges are hard and alpha is
    /// either 235 or 0.
    /// </summary>
    static readonly Lazy<Texture2D> board = new(() => Texture2D.Generate("chat.scoreboard", 55, 33, (x, y) =>
    {
        // Three list rows with a bullet each, for the button that opens the scoreboard.
        float u = (x + 0.5f) / 55f, v = (y + 0.5f) / 33f;
        bool row = false;
        for (int i = 0; i < 3; i++)
        {
            float cy = 0.25f + i * 0.25f;
            row |= MathF.Abs(v - cy) < 0.065f && u > 0.38f && u < 0.78f;
            // The factor 55 / 33 brings the horizontal distance to the scale of the vertical one;
            // without it the bullets would be ovals.
            row |= Len((u - 0.28f) * 55 / 33f, v - cy) < 0.085f;
        }
        return row ? new Color32(255, 255, 255, 235) : new Color32(0, 0, 0, 0);
    }), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The emblem is fetched inside the factory, so ScoreboardArt is not touched until a round-win
    /// picture is first read.
    /// </summary>
    static readonly Lazy<Texture2D> counterWin = new(() => RoundWin("chat.win.counter", ScoreboardArt.CounterPicture, new Color32(52, 139, 225, 255)));
    static readonly Lazy<Texture2D> terrorWin = new(() => RoundWin("chat.win.terror", ScoreboardArt.TerrorPicture, new Color32(52, 225, 72, 255)));

    /// <summary>The picture of a tag's icon name (see <see cref="Tags"/>), or null for an unknown name.</summary>
    public static Texture2D? Picture(string icon) => Pictures.TryGetValue(icon, out var p) ? p.Value : null;

    public static Texture2D HeadShot => headShot.Value;
    public static Texture2D ScoreboardButton => board.Value;
    /// <summary>Round-win pictures, 330 × 181: the team's emblem in a frame of its colour (the words are drawn over it).</summary>
    public static Texture2D CounterWin => counterWin.Value;
    public static Texture2D TerrorWin => terrorWin.Value;

    // ---- painting ----

    static Lazy<Texture2D> Paint(string name, Func<float, float, bool> inside) =>
        new(() => Texture2D.Generate(name, Width, Height, (x, y) => Sample(x, y, Width, Height, (u, v) => inside(u * 2, v))),
            LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A white pixel covered by the shape to the share of its 4 × 4 samples (u, v from 0 to 1, v down).</summary>
    static Color32 Sample(int x, int y, int w, int h, Func<float, float, bool> inside)
    {
        int hits = 0;
        for (int sy = 0; sy < 4; sy++)
            for (int sx = 0; sx < 4; sx++)
                if (inside((x + (sx + 0.5f) / 4f) / w, (y + (sy + 0.5f) / 4f) / h)) hits++;
        // Only alpha carries the coverage: 16 hits give 255, 8 give 127 and none gives 0.
        return new Color32(255, 255, 255, (byte)(hits * 255 / 16));
    }

    /// <summary>
    /// Edges count as inside, so boxes that share an edge leave no gap.
    /// </summary>
    static bool Box(float x, float y, float x0, float y0, float x1, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    static bool InEllipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return dx * dx + dy * dy <= 1;
    }

    /// <summary>A firearm in the 2 × 1 picture space (x 0 to 2 with the muzzle right, y down).</summary>
    static bool InGun(Gun g, float x, float y)
    {
        // The longest gun, with Length 1, is 1.9 units long and runs from 0.05 to 1.95, which
        // leaves an equal margin at both ends. Shorter ones keep the muzzle in place and move the
        // back: USP starts at 1.0.
        float len = g.Length * 1.9f;
        float muzzle = 1.95f, back = muzzle - len;
        float top = 0.36f, body = 0.16f;
        // Length alone would not do: MAC10 is only 0.56 long, but its frame stock keeps it out of
        // the pistol branch.
        bool pistol = g.Stock == Stock.None && g.Mag is Mag.InGrip or Mag.Straight && g.Length < 0.6f;
        // The receiver, from the back to where the barrel begins.
        float receiverEnd = pistol ? muzzle : back + len * (g.Bullpup ? 0.8f : 0.55f);
        // The length skipped here is left for the stock. AK47 has its back at 0.09 and its
        // receiver from about 0.55 to 1.11. A pistol's receiver spans the whole gun, so the barrel
        // box below falls inside it.
        float receiverStart = g.Stock == Stock.None ? back : back + len * (g.Bullpup ? 0.05f : 0.25f);
        if (Box(x, y, receiverStart, top, receiverEnd, top + body)) return true;
        // The barrel, thinner, to the muzzle.
        if (Box(x, y, receiverEnd - 0.02f, top + 0.03f, muzzle, top + 0.03f + g.Barrel * 2.4f)) return true;
        if (g.Pump && Box(x, y, receiverEnd + len * 0.08f, top + 0.06f, receiverEnd + len * 0.3f, top + body + 0.04f)) return true;
        // The tube overlaps the barrel's lower edge and ends 0.1 short of the muzzle.
        if (g.Mag == Mag.Tube && Box(x, y, receiverEnd, top + 0.1f, muzzle - 0.1f, top + 0.15f)) return true;
        // The grip behind the magazine, leaning back.
        float gripX = pistol ? back + len * 0.12f : receiverStart + (receiverEnd - receiverStart) * (g.Bullpup ? 0.55f : 0.3f);
        float gripW = pistol ? 0.2f : 0.11f;
        if (OnSegment(x, y, new(gripX + gripW * 0.5f, top + body), new(gripX + gripW * 0.1f - 0.06f, top + body + (pistol ? 0.4f : 0.3f)), gripW * 0.5f)) return true;
        // Pistols end here with the trigger guard, a short stroke with a notch cut out. The stock,
        // magazine, scope and bipod tests below are not reached, so those settings would have no
        // effect on a pistol.
        if (pistol) return OnSegment(x, y, new(gripX + gripW + 0.04f, top + body), new(gripX + gripW + 0.1f, top + body + 0.08f), 0.025f)
            && !Box(x, y, gripX + gripW + 0.06f, top + body, gripX + gripW + 0.09f, top + body + 0.05f);
        // The stock.
        if (g.Stock == Stock.Solid && !g.Bullpup && OnSegment(x, y, new(receiverStart, top + body * 0.5f), new(back + 0.03f, top + body * 0.5f + 0.08f), 0.09f)) return true;
        if (g.Stock == Stock.Solid && g.Bullpup && Box(x, y, back, top, receiverStart + 0.02f, top + body + 0.12f)) return true;
        // Two struts and a butt plate, with the space between them left open.
        if (g.Stock == Stock.Frame && (OnSegment(x, y, new(receiverStart, top + 0.02f), new(back, top + 0.03f), 0.025f)
            || OnSegment(x, y, new(receiverStart, top + body), new(back, top + body + 0.12f), 0.025f)
            || Box(x, y, back, top, back + 0.05f, top + body + 0.14f))) return true;
        // The magazine, in front of the grip.
        float magX = g.Bullpup ? receiverStart + 0.06f : gripX + 0.18f;
        // For a bullpup magX lies behind the grip: FAMAS has it at about 0.49 and the grip at
        // 1.09. On a miss each case breaks rather than returns, because the point may still lie on
        // the scope, sight or bipod.
        switch (g.Mag)
        {
            case Mag.Straight: if (Box(x, y, magX, top + body - 0.01f, magX + 0.09f, top + body + 0.28f)) return true; break;
            // Only the ring's lower left part is kept, which gives a magazine that curves towards
            // the muzzle as it goes down.
            case Mag.Curved: if (InRing(x, y, magX + 0.42f, top + body, 0.34f, 0.44f) && y > top + body - 0.01f && x < magX + 0.2f) return true; break;
            case Mag.Box: if (Box(x, y, magX, top + body - 0.01f, magX + 0.12f, top + body + 0.1f)) return true; break;
            case Mag.Drum: if (Box(x, y, magX - 0.02f, top + body - 0.01f, magX + 0.2f, top + body + 0.2f)) return true; break;
            case Mag.Top: if (Box(x, y, receiverStart + 0.1f, top - 0.08f, receiverEnd - 0.04f, top + 0.01f)) return true; break;
        }
        // These offsets do not scale with the gun. The front mount ends 0.42 past the receiver's
        // start, so a scoped gun needs a receiver at least that long; the shortest now, SG552, has
        // about 0.49.
        if (g.Scope && (Box(x, y, receiverStart + 0.12f, top - 0.13f, receiverStart + 0.5f, top - 0.05f)
            || Box(x, y, receiverStart + 0.2f, top - 0.06f, receiverStart + 0.24f, top)
            || Box(x, y, receiverStart + 0.38f, top - 0.06f, receiverStart + 0.42f, top)
            || InEllipse(x, y, receiverStart + 0.11f, top - 0.09f, 0.035f, 0.065f)
            || InEllipse(x, y, receiverStart + 0.52f, top - 0.09f, 0.03f, 0.055f))) return true;
        if (!g.Scope && !pistol && Box(x, y, muzzle - 0.12f, top - 0.05f, muzzle - 0.09f, top + 0.03f)) return true; // front sight
        if (g.Bipod && (OnSegment(x, y, new(muzzle - 0.35f, top + 0.08f), new(muzzle - 0.45f, 0.9f), 0.02f)
            || OnSegment(x, y, new(muzzle - 0.35f, top + 0.08f), new(muzzle - 0.22f, 0.9f), 0.02f))) return true;
        return false;
    }

    static bool Knife(float x, float y)
    {
        // The last term lowers the upper edge beyond x 1.45: by 0.045 at 1.65 and by 0.18 at 1.85,
        // where it meets the lower edge at 0.56 and forms the point.
        bool blade = y > 0.38f && y < 0.56f && x > 0.8f && x < 1.85f && y > 0.38f + MathF.Pow(MathF.Max(0, x - 1.45f) / 0.4f, 2) * 0.18f;
        bool guard = Box(x, y, 0.74f, 0.3f, 0.82f, 0.66f);
        bool handle = Box(x, y, 0.2f, 0.42f, 0.76f, 0.56f) && !(MathF.Abs(x - 0.4f) < 0.02f || MathF.Abs(x - 0.56f) < 0.02f);
        return blade || guard || handle;
    }

    /// <summary>
    /// The two grooves are cut from the body ellipse only; the neck, lever and ring are joined
    /// afterwards and stay whole.
    /// </summary>
    static bool Grenade(float x, float y) =>
        (InEllipse(x, y, 1f, 0.6f, 0.28f, 0.32f) && !(MathF.Abs(y - 0.6f) < 0.025f) && !(MathF.Abs(x - 1f) < 0.02f && y > 0.3f))
        || Box(x, y, 0.9f, 0.18f, 1.1f, 0.3f)
        || OnSegment(x, y, new(1.1f, 0.22f), new(1.32f, 0.5f), 0.035f)
        || InRing(x, y, 0.82f, 0.2f, 0.05f, 0.09f);

    static bool Bomb(float x, float y)
    {
        bool sticks = false;
        // Bars 0.22 wide at steps of 0.26 leave gaps of 0.04 between them.
        for (int i = 0; i < 4; i++) sticks |= Box(x, y, 0.5f + i * 0.26f, 0.3f, 0.72f + i * 0.26f, 0.86f);
        bool face = Box(x, y, 0.78f, 0.42f, 1.3f, 0.66f);
        bool digits = Box(x, y, 0.84f, 0.48f, 1.24f, 0.6f);
        bool wire = InRing(x, y, 1f, 0.32f, 0.22f, 0.27f) && y < 0.3f;
        // The face replaces the sticks beneath it, so its digit window is see-through rather than
        // showing them.
        return (sticks && !face) || (face && !digits) || wire;
    }

    static bool Skull(float x, float y)
    {
        // A fall: a skull over a downward arrow.
        bool skull = InEllipse(x, y, 0.8f, 0.42f, 0.3f, 0.28f) || Box(x, y, 0.62f, 0.55f, 0.98f, 0.78f);
        // The remainder repeats every 0.09 across the jaw's 0.36, which cuts four tooth gaps, each
        // 0.03 wide. The Box test comes first and keeps x - 0.62 from being negative.
        bool holes = InEllipse(x, y, 0.69f, 0.45f, 0.07f, 0.08f) || InEllipse(x, y, 0.91f, 0.45f, 0.07f, 0.08f)
            || (Box(x, y, 0.62f, 0.66f, 0.98f, 0.78f) && MathF.Abs((x - 0.62f) % 0.09f - 0.045f) < 0.015f);
        // The arrowhead's half width shrinks from about 0.21 at y 0.6 to zero at the tip, y 0.86.
        bool arrow = Box(x, y, 1.36f, 0.16f, 1.46f, 0.6f) || (y >= 0.6f && y <= 0.86f && MathF.Abs(x - 1.41f) <= (0.86f - y) * 0.8f);
        return (skull && !holes) || arrow;
    }

    /// <summary>The team picture framed and darkened towards the bottom, where the words are drawn.</summary>
    static Texture2D RoundWin(string name, Texture2D team, Color32 colour)
    {
        const int w = 330, h = 181;
        var src = team.Pixels;
        return Texture2D.Generate(name, w, h, (x, y) =>
        {
            bool frame = x < 4 || y < 4 || x >= w - 4 || y >= h - 4;
            if (frame) return colour;
            // Nearest-pixel scaling. The division by h must come before the multiplication by
            // team.width, so that it yields a whole row: with a height of 64, y 180 gives row 63.
            // Without source pixels the picture is plain dark grey.
            var c = src is null ? new Color32(30, 30, 30, 255) : src[y * team.height / h * team.width + x * team.width / w];
            // Rows from 116 down keep 35% of their brightness.
            float shade = y > h * 0.64f ? 0.35f : 1f;
            return new Color32((byte)(c.r * shade), (byte)(c.g * shade), (byte)(c.b * shade), 235);
        });
    }
}
