using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The window over the end screen of a match: each player's figures and a plot of the scores over the
/// match (team scores, or the kills of the top five in a free-for-all). Shown until the next match starts
/// or the player closes it; a room of more players than the rows shown scrolls.
/// </summary>
public sealed class MatchSummaryWindow : Component
{
    public const float Width = 760, Height = 470, RowHeight = 22;
    /// <summary>Rows shown at once; more scroll.</summary>
    public const int VisibleRows = 8;
    static readonly ImmutableArray<Color> SeriesColors =
    [
        new(0.2f, 0.55f, 0.9f, 1), new(0.2f, 0.88f, 0.3f, 1), new(1f, 0.8f, 0.2f, 1), new(0.95f, 0.35f, 0.35f, 1), new(0.8f, 0.45f, 1f, 1),
    ];
    static readonly ImmutableArray<string> Columns = ["Player", "Kills", "Deaths", "Assists", "Damage", "Accuracy", "HeadShots", "Streak"];
    static readonly ImmutableArray<float> ColumnX = [0, 250, 300, 350, 400, 470, 545, 610];

    readonly Lazy<Texture2D> white = new(() => Texture2D.Solid("summary.white", new Color32(255, 255, 255)));
    GUISkin? stylesFor;
    GUIStyle cell = new();

    RoomController? rc;
    // The summary the window was last shown for: a new one shows again, scrolled to the local player.
    MatchSummary? shownFor;
    Vector2 scroll;

    /// <summary>The player closed the summary of this match; the next match end shows its own.</summary>
    public bool closed;

    /// <summary>The summary on screen now, if any.</summary>
    public MatchSummary? Showing => rc?.summary is { } s && !(closed && ReferenceEquals(s, shownFor)) ? s : null;

    protected override void Start() => rc = GetComponent<RoomController>();

    public void Close()
    {
        shownFor = rc?.summary;
        closed = true;
    }

    protected override void OnGUI()
    {
        if (rc?.summary is not { } s) return;
        if (!ReferenceEquals(s, shownFor))
        {
            shownFor = s;
            closed = false;
            scroll = Vector2.Zero;
        }
        if (closed) return;
        int lang = rc.xml?.currentLanguage ?? 0;
        // In front of the end-screen picture, the radar and the scoreboard: it is what the end screen is for.
        GUI.depth = -2;
        GuiScreen.ApplyMatrix();
        // Arabic mirrors the whole window: the table reads from the right and the close button is on the left.
        GUI.layoutDirection = rc.xml?.layoutDirection ?? LayoutDirection.LeftToRight;
        if (!ReferenceEquals(GUI.skin, stylesFor))
        {
            stylesFor = GUI.skin;
            // Names come from players: one line, cut at the edge, markup shown as typed.
            cell = new GUIStyle(GUI.skin.label) { wordWrap = false, clipping = true, richText = false };
            scaleStyle = null;
        }
        var (w, h) = GuiScreen.Size;
        float x = MathF.Max(0, (w - Width) / 2), y = MathF.Max(0, (h - Height) / 2);
        var old = GUI.color;
        GUI.color = new Color(0, 0, 0, 0.78f);
        GUI.DrawTexture(new Rect(x, y, Width, Height), white.Value);
        GUI.color = old;
        GUI.Label(new Rect(x + 16, y + 8, Width - 70, 26), $"{SummaryLabels.Get("Title", lang)}  -  {s.Mode}  -  {SummaryLabels.Result(s, lang)}", cell);
        // Closing hides the figures only; the match restarts when it would have anyway.
        if (GUI.Button(new Rect(x + Width - 38, y + 4, 28, 29), "", GameSettings.closeButtonStyle))
        {
            Close();
            return;
        }

        float ty = y + 40;
        for (int c = 0; c < Columns.Length; c++)
            GUI.Label(new Rect(x + 16 + (c == 0 ? NameIndent : ColumnX[c]), ty, c == 0 ? 200 : 70, 22), SummaryLabels.Get(Columns[c], lang), cell);
        var rows = s.Players;
        var view = new Rect(x + 10, ty + 24, Width - 20, VisibleRows * RowHeight);
        scroll = GUI.BeginScrollView(view, scroll, new Rect(0, 0, Width - 40, rows.Count * RowHeight));
        int first = Math.Clamp((int)(scroll.Y / RowHeight), 0, rows.Count), last = Math.Min(rows.Count, first + VisibleRows + 1);
        for (int i = first; i < last; i++) DrawRow(s, i, 0, i * RowHeight);
        GUI.EndScrollView();
        // The local player's row, when scrolled out of sight, stays in view just below the list.
        int local = rows.FindIndex(r => r.Local);
        float top = local * RowHeight - scroll.Y;
        if (local >= 0 && (top < 0 || top + RowHeight > view.height)) DrawRow(s, local, view.x, view.yMax + 4);
        DrawPlot(s, new Rect(x + 16, y + Height - 190, Width - 32, 170));
    }

    /// <summary>One player's row with its place in the ranking, its top-left corner at (<paramref name="left"/>, <paramref name="top"/>).</summary>
    void DrawRow(MatchSummary s, int index, float left, float top)
    {
        var r = s.Players[index];
        var old = GUI.color;
        if (r.Local)
        {
            GUI.color = new Color(1, 1, 1, 0.12f);
            GUI.DrawTexture(new Rect(left, top, Width - 20, RowHeight), white.Value);
            GUI.color = old;
        }
        float x = left + 6;
        GUI.Label(new Rect(x, top, 30, RowHeight), Num(index + 1) + ".", cell);
        string[] values =
        [
            r.Name, Num(r.Kills), Num(r.Deaths), Num(r.Assists), Num(r.Damage),
            r.Accuracy is { } a ? Percent(a) : "-", Percent(r.HeadShotShare), Num(r.BestStreak),
        ];
        // Team colours for team modes; in a free-for-all everyone is on their own.
        GUI.color = s.Mode == GameModes.Ffa ? old : r.Team == 1 ? GameSettings.teamAColor : r.Team == 2 ? GameSettings.teamBColor : old;
        GUI.Label(new Rect(x + NameIndent, top, ColumnX[1] - NameIndent - 10, RowHeight), values[0], cell);
        GUI.color = old;
        for (int c = 1; c < values.Length; c++) GUI.Label(new Rect(x + ColumnX[c], top, 70, RowHeight), values[c], cell);
    }

    const float NameIndent = 32;

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    static string Percent(double share) => (share * 100).ToString("0", CultureInfo.InvariantCulture) + "%";

    void DrawPlot(MatchSummary s, Rect area)
    {
        // Mirrored, the legend and the scale move to the other side, but time still runs left to right on
        // screen, as plots are read in Arabic too: the lines are drawn reversed in the window's mirrored frame.
        bool rtl = GUI.layoutDirection == LayoutDirection.RightToLeft;
        var old = GUI.color;
        GUI.color = new Color(1, 1, 1, 0.08f);
        GUI.DrawTexture(area, white.Value);
        GUI.color = new Color(1, 1, 1, 0.4f);
        float plotW = area.width - 130;
        GUI.DrawTexture(new Rect(area.x, area.yMax - 1, area.width, 1), white.Value);
        GUI.DrawTexture(new Rect(rtl ? area.x + plotW - 1 : area.x, area.y, 1, area.height), white.Value);
        double span = Math.Max(1, s.Seconds);
        int top = Math.Max(1, s.Plot.SelectMany(p => p.Points).Select(p => p.Value).DefaultIfEmpty(1).Max());
        for (int i = 0; i < s.Plot.Count; i++)
        {
            var series = s.Plot[i];
            GUI.color = SeriesColors[i % SeriesColors.Length];
            // A step line: each value holds until the next change, to the end of the match.
            float PX(double at)
            {
                float along = (float)(Math.Clamp(at / span, 0, 1) * plotW);
                return rtl ? area.x + plotW - along : area.x + along;
            }
            float PY(int v) => area.yMax - 2 - (float)v / top * (area.height - 8);
            var pts = series.Points;
            for (int j = 0; j < pts.Count; j++)
            {
                float x0 = PX(pts[j].At), x1 = j + 1 < pts.Count ? PX(pts[j + 1].At) : PX(span);
                float yv = PY(pts[j].Value);
                GUI.DrawTexture(new Rect(MathF.Min(x0, x1), yv - 1, MathF.Max(2, MathF.Abs(x1 - x0)), 2), white.Value);
                if (j + 1 < pts.Count)
                {
                    float yn = PY(pts[j + 1].Value);
                    GUI.DrawTexture(new Rect(x1 - 1, MathF.Min(yv, yn) - 1, 2, MathF.Abs(yn - yv) + 2), white.Value);
                }
            }
            GUI.DrawTexture(new Rect(area.xMax - 122, area.y + 6 + i * 22, 12, 12), white.Value);
            GUI.color = old;
            GUI.Label(new Rect(area.xMax - 104, area.y + i * 22, 104, 22), series.Name, cell);
        }
        GUI.color = old;
        // The scale sits just inside the time axis on either side.
        if (rtl)
        {
            scaleStyle ??= new GUIStyle(cell) { alignment = GUI.Mirror(cell.alignment) };
            GUI.Label(new Rect(area.x + plotW - 64, area.y, 60, 22), Num(top), scaleStyle);
        }
        else GUI.Label(new Rect(area.x + 4, area.y, 60, 22), Num(top), cell);
    }

    GUIStyle? scaleStyle;
}
