using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The top-down radar of the local avatar: a square backdrop, a marker for every object that carries
/// one of <see cref="EnemyTag"/> and lies within range and inside the square's inscribed circle, and
/// the player's symbol in the middle. Team players see their own side always and the other side only
/// while its firing markers are lit; in free-for-all everyone is shown.
/// </summary>
public sealed class RadarSystem : Component
{
    public enum Alignment { None = 0, LeftTop = 1, RightTop = 2, LeftBot = 3, RightBot = 4, MiddleTop = 5, MiddleBot = 6 }

    /// <summary>Top-left corner of the square in GUI pixels (origin top-left), placed every frame.</summary>
    public Vector2 inposition;
    public float Size = 400;
    /// <summary>Range in world units, multiplied by <see cref="Scale"/>.</summary>
    public float Distance = 100;
    /// <summary>Marker picture per tag slot, parallel to <see cref="EnemyTag"/>.</summary>
    public Texture2D?[] Navtexture = Array.Empty<Texture2D?>();
    /// <summary>Tags drawn, one per slot; slots 2, 3 and 5 follow the mode and the side every frame.</summary>
    public string[] EnemyTag = Array.Empty<string>();
    public Texture2D? NavCompass;
    public Texture2D? NavBG;
    public Vector2 PositionOffset;
    public Alignment PositionAlignment = Alignment.None;
    /// <summary>World units per radar pixel; 0 or less is taken as 1.</summary>
    public float Scale = 1;
    public float ScaleIndicator = 1;
    /// <summary>Turn the map with the player's heading (the symbol then stays upright).</summary>
    public bool MapRotation;
    public Transform? Player;
    public bool Show = true;
    public Color ColorMult = Color.white;
    public PlayerNetwork? pn;

    // The objects of each drawn tag, gathered in one walk of the scene per frame for all GUI passes.
    readonly Dictionary<string, List<GameObject>> tagged = new(StringComparer.Ordinal);

    protected override void OnEnable() => pn ??= GetComponent<PlayerNetwork>();

    protected override void Update()
    {
        Player ??= transform;
        SelectTags(GameSettings.currentGameMode, pn?.TeamName ?? "");
        if (Scale <= 0) Scale = 1;
        Place(Screen.width, Screen.height);
        if (Show) Gather();
    }

    readonly List<GameObject> everything = new();

    void Gather()
    {
        foreach (var list in tagged.Values) list.Clear();
        foreach (var t in EnemyTag)
            if (!string.IsNullOrEmpty(t) && !tagged.ContainsKey(t)) tagged[t] = new List<GameObject>();
        // The walk runs every frame: into a list kept for it, not through an iterator.
        everything.Clear();
        Context.Scenes.CollectObjects(everything);
        foreach (var g in everything)
            if (tagged.TryGetValue(g.tag, out var list) && g.activeInHierarchy) list.Add(g);
        everything.Clear();
    }

    /// <summary>Which side's markers show: team-mates, the other side's lit firing markers, and the bomb marker of the side that needs it.</summary>
    public void SelectTags(string mode, string teamName)
    {
        if (EnemyTag.Length < 6) return;
        if (mode is GameModes.Tdm or GameModes.Normal)
        {
            bool teamA = teamName == "CT";
            EnemyTag[2] = teamA ? "Teror" : "Counter";
            EnemyTag[3] = teamA ? "CT" : "T";
            EnemyTag[5] = teamA ? "C4Null" : "C4Take";
        }
        else
        {
            EnemyTag[2] = "CT";
            EnemyTag[3] = "T";
        }
    }

    /// <summary>Sticks the square to its corner or edge of a screen of <paramref name="w"/> × <paramref name="h"/> pixels.</summary>
    public void Place(int w, int h)
    {
        float halfW = w / 2;
        Vector2? corner = PositionAlignment switch
        {
            Alignment.None or Alignment.LeftTop => Vector2.Zero,
            Alignment.RightTop => new Vector2(w - Size, 0),
            Alignment.LeftBot => new Vector2(0, h - Size),
            Alignment.RightBot => new Vector2(w - Size, h - Size),
            Alignment.MiddleTop => new Vector2(halfW - Size * 0.5f, 0),
            Alignment.MiddleBot => new Vector2(halfW - Size * 0.5f, h - Size),
            _ => null,
        };
        if (corner is { } c) inposition = c + PositionOffset;
    }

    /// <summary>The radar point of a world position: the player in the middle, world x to the right, world z up.</summary>
    public Vector2 ConvertToNavPosition(Vector3 p)
    {
        if (Player is not { gameObject.IsDestroyed: false } player) return Vector2.Zero;
        var q = player.position;
        float half = Size * Scale * 0.5f;
        return new Vector2(inposition.X + (p.X - q.X + half) / Scale, inposition.Y + (half - (p.Z - q.Z)) / Scale);
    }

    Vector2 Centre => inposition + new Vector2(Size / 2, Size / 2);

    /// <summary>Where the marker of each object goes, for those in range and inside the inscribed circle.</summary>
    public IEnumerable<(GameObject Object, Rect Marker)> Markers(IEnumerable<GameObject> objects, Texture2D texture)
    {
        if (Player is not { gameObject.IsDestroyed: false } player) yield break;
        float s = Scale > 1 ? Scale : 1;
        foreach (var o in objects)
        {
            if (!o.IsAlive) continue;
            if (Vector3.Distance(o.transform.position, player.position) > Distance * Scale) continue;
            var r = ConvertToNavPosition(o.transform.position);
            float k = Vector2.Distance(r, Centre) + texture.width / 2;
            if (k >= Size / 2) continue;
            float mw = ScaleIndicator * texture.width / s, mh = ScaleIndicator * texture.height / s;
            yield return (o, new Rect(r.X - mw / 2, r.Y - mh / 2, mw, mh));
        }
    }

    public void DrawNav(IEnumerable<GameObject> objects, Texture2D? texture)
    {
        if (texture is null) return;
        foreach (var (_, marker) in Markers(objects, texture)) GUI.DrawTexture(marker, texture);
    }

    protected override void OnGUI()
    {
        if (!Show) return;
        var tint = GUI.color;
        var matrix = GUI.matrix;
        GUI.color = ColorMult;
        float yaw = transform.eulerAngles.Y;
        if (MapRotation) GUIUtility.RotateAroundPivot(-yaw, Centre);
        if (NavBG is not null) GUI.DrawTexture(new Rect(inposition.X, inposition.Y, Size, Size), NavBG);
        for (int i = 0; i < EnemyTag.Length; i++)
        {
            if (string.IsNullOrEmpty(EnemyTag[i])) continue;
            if (tagged.TryGetValue(EnemyTag[i], out var objects)) DrawNav(objects, i < Navtexture.Length ? Navtexture[i] : null);
        }
        GUIUtility.RotateAroundPivot(yaw, Centre);
        if (NavCompass is { } c) GUI.DrawTexture(new Rect(Centre.X - c.width / 2f, Centre.Y - c.height / 2f, c.width, c.height), NavCompass);
        // Leave the GUI as found for whatever draws after the radar.
        GUI.matrix = matrix;
        GUI.color = tint;
    }
}
