/*
 * Builds the lobby's objects and paints the icons its menu shows. Build takes sounds and templates
 * from the current peer, creates the menu object, and gives the same two templates to both
 * MapPreparation and ConnectMenu. Each icon is a yes-or-no test per pixel, which Tile combines
 * with a rounded, shaded background. Pixel y grows downwards, so small values lie at the top.
 */
using Quellburn.Engine;
using Quellburn.Game.Content;

namespace Quellburn.Game;

/// <summary>
/// The lobby scene (build 1): the GUI styles and the menu object with the lobby, its text table, its
/// options window, its click source, the music and the map preparation that outlives the scene.
/// </summary>
public static class LobbyScene
{
    public const string MenuObject = "Menu";

    /// <summary>
    /// Needs the RoomController and GrenadeSpot templates and the Sounds in the current peer's
    /// context before it runs. GameScenes registers it for build 1 unless the caller supplies
    /// another builder.
    /// </summary>
    public static void Build()
    {
        var ctx = PeerContext.Current;
        var sounds = ctx.Get<Sounds>();

        new GameObject("GUIStyles").AddComponent<SetupGUIStyles>();

        var menu = new GameObject(MenuObject);
        menu.AddComponent<xmlReader>();
        menu.AddComponent<AudioSource>();
        menu.AddComponent<OptionsSettings>();
        var controllerTemplate = ctx.Templates.Get(ContentNames.RoomController);
        var spotTemplate = ctx.Templates.Get(ContentNames.GrenadeSpot);
        // The component is passed as a filled instance, so both templates are set before
        // AddComponent receives it; ConnectMenu below is added the same way.
        menu.AddComponent(new MapPreparation { roomControllerTemplate = controllerTemplate, grenadeSpotTemplate = spotTemplate });

        var music = new GameObject("Music");
        music.transform.SetParent(menu.transform, false);
        // The music has its own source, apart from the one on the menu, so its volume of 0.6
        // leaves that one alone.
        var musicSource = music.AddComponent<AudioSource>();
        musicSource.volume = 0.6f;

        menu.AddComponent(new ConnectMenu
        {
            roomControllerTemplate = controllerTemplate,
            grenadeSpotTemplate = spotTemplate,
            background = QuellburnSkin.LobbyBackground(),
            defaultMapPreview = QuellburnSkin.MapPreview("default", new Color32(60, 64, 70), new Color32(30, 32, 36)),
            MainThemeSong = sounds.MainTheme,
            ClickSong = sounds.Click,
            MainThemeOnly = musicSource,
            FacebookText = LobbyIcons.Community(),
            TwitterText = LobbyIcons.News(),
            rateText = LobbyIcons.Rate(),
            shareText = LobbyIcons.Share(),
            moreText = LobbyIcons.More(),
            availableMaps = MapLoader.ShippedMaps().Select(m => new ConnectMenu.AvailableMaps { mapName = m, mapPreview = Preview(m) }).ToArray(),
        });
    }

    /// <summary>
    /// A shipped map without its own arm still gets a preview, in the greenish default colours.
    /// </summary>
    static Texture2D Preview(string map) => map switch
    {
        "Kiln" => QuellburnSkin.MapPreview(map, new Color32(150, 92, 60), new Color32(70, 40, 30)),
        "Brinegate" => QuellburnSkin.MapPreview(map, new Color32(96, 120, 128), new Color32(40, 52, 60)),
        _ => QuellburnSkin.MapPreview(map, new Color32(100, 110, 90), new Color32(44, 50, 40)),
    };
}

/// <summary>The main menu's icon row, painted in code: 60 × 60 tiles with a light symbol.</summary>
static class LobbyIcons
{
    /// <summary>
    /// The symbols use literal coordinates for a 60-pixel tile, so changing S resizes the tile but
    /// not the drawings on it.
    /// </summary>
    const int S = 60;

    public static Texture2D Community() => Tile("qb.icon.community", new Color32(54, 96, 160), (x, y) =>
    {
        // A speech bubble with a tail.
        float ex = (x - 30) / 19f, ey = (y - 26) / 14f;
        bool bubble = ex * ex + ey * ey <= 1;
        // The tail starts at row 36, inside the bubble, so no gap shows. Its left edge moves right
        // by 0.8 a row, from x = 18 down to the single pixel x = 26 at row 46.
        bool tail = y >= 36 && y <= 46 && x >= 18 && x <= 26 && (x - 18) >= (y - 36) * 0.8f;
        return bubble || tail;
    });

    public static Texture2D News() => Tile("qb.icon.news", new Color32(40, 140, 170), (x, y) =>
    {
        // A page with a headline and lines of text.
        if (x < 15 || x > 45 || y < 12 || y > 48) return false;
        // The early return has cut off everything outside the page, so testing for the outer two
        // columns and rows is enough.
        bool frame = x == 15 || x == 16 || x == 44 || x == 45 || y == 12 || y == 13 || y == 47 || y == 48;
        bool headline = y >= 18 && y <= 22 && x >= 20 && x <= 40;
        bool line = (y == 28 || y == 33 || y == 38 || y == 43) && x >= 20 && x <= 40;
        return frame || headline || line;
    });

    /// <summary>
    /// The star reaches 20 above its centre but only about 16 below, so the centre sits one pixel
    /// under the tile's middle.
    /// </summary>
    public static Texture2D Rate() => Tile("qb.icon.rate", new Color32(196, 120, 30), (x, y) => InStar(x - 30f, y - 31f, 20f, 8.5f));

    public static Texture2D Share() => Tile("qb.icon.share", new Color32(80, 150, 80), (x, y) =>
    {
        // Three joined dots.
        (float X, float Y)[] dots = { (40, 17), (19, 30), (40, 43) };
        // 36 is the squared radius: each dot reaches 6 pixels from its centre.
        foreach (var d in dots)
            if (Sq(x - d.X) + Sq(y - d.Y) <= 36) return true;
        // The left dot must stay second in the array, because both bars meet there.
        return NearSegment(x, y, dots[0], dots[1], 1.6f) || NearSegment(x, y, dots[1], dots[2], 1.6f);
    });

    public static Texture2D More() => Tile("qb.icon.more", new Color32(120, 80, 160), (x, y) =>
    {
        // Four squares.
        bool InSq(int x0, int y0) => x >= x0 && x < x0 + 13 && y >= y0 && y < y0 + 13;
        // The squares cover 15 to 27 and 32 to 44, which leaves a gap of 4 pixels and equal
        // margins of 15.
        return InSq(15, 15) || InSq(32, 15) || InSq(15, 32) || InSq(32, 32);
    });

    static Texture2D Tile(string name, Color32 fill, Func<int, int, bool> symbol) =>
        Texture2D.Generate(name, S, S, (x, y) =>
        {
            // A rounded tile, lighter at the top, with the symbol in near-white.
            float r = 10, cx = Math.Clamp(x + 0.5f, r, S - r), cy = Math.Clamp(y + 0.5f, r, S - r);
            // Distance to the tile's rectangle shrunk by r, which rounds only the corners. Pixel
            // (0, 0) is about 13.4 away and turns transparent; pixel (30, 0) is 9.5 away and
            // stays, as part of the rim.
            float d = MathF.Sqrt(Sq(x + 0.5f - cx) + Sq(y + 0.5f - cy));
            if (d > r) return new Color32(0, 0, 0, 0);
            // Tested before the shading, so the symbol keeps one flat colour and would also cover
            // the rim.
            if (symbol(x, y)) return new Color32(248, 248, 250);
            // Runs from 1.15 in the top row to about 0.81 in the bottom one. Above 1 a bright
            // channel could pass 255, hence the cap before the cast to byte.
            float shade = 1.15f - y / (float)S * 0.35f;
            var c = new Color32((byte)Math.Min(255, fill.r * shade), (byte)Math.Min(255, fill.g * shade), (byte)Math.Min(255, fill.b * shade));
            return d > r - 1.5f ? new Color32((byte)(c.r * 0.7f), (byte)(c.g * 0.7f), (byte)(c.b * 0.7f)) : c;
        });

    static float Sq(float v) => v * v;

    /// <summary>
    /// True within width of the segment on either side, so 1.6 draws a bar about 3.2 thick. The
    /// ends a and b must differ, or t becomes 0 / 0.
    /// </summary>
    static bool NearSegment(float x, float y, (float X, float Y) a, (float X, float Y) b, float width)
    {
        float dx = b.X - a.X, dy = b.Y - a.Y;
        // The point's projection onto the segment, as a fraction of its length; the clamp keeps it
        // between the ends and so rounds them off.
        float t = Math.Clamp(((x - a.X) * dx + (y - a.Y) * dy) / (dx * dx + dy * dy), 0, 1);
        return Sq(x - (a.X + t * dx)) + Sq(y - (a.Y + t * dy)) <= width * width;
    }

    static bool InStar(float x, float y, float outer, float inner)
    {
        // Inside when the point lies within the star polygon (ten corners, alternately outer and inner).
        Span<(float X, float Y)> pts = stackalloc (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            // Corners are 36 degrees apart, starting at -90, which points up because y grows
            // downwards.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? outer : inner;
            pts[i] = (MathF.Cos(a) * rr, MathF.Sin(a) * rr);
        }
        bool inside = false;
        // Counts the edges crossed by a ray towards positive x; an odd count means inside. j
        // trails i and starts at 9, so the closing edge is included. The first test also ensures
        // the two Y values differ, so the division is never by zero.
        for (int i = 0, j = 9; i < 10; j = i++)
            if ((pts[i].Y > y) != (pts[j].Y > y) && x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        return inside;
    }
}
