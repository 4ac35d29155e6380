using Quellburn.Engine;

namespace Quellburn.Game;

public enum ChatState { None, Chat, TeamChat }

/// <summary>The in-match chat and notices; for now it draws the activity feed and the kill reports.</summary>
public sealed partial class MultiplayerChat : Component
{
    public ChatState chatState = ChatState.None;
    /// <summary>Index into the controller's follow list of the team-mate to watch.</summary>
    public int CameraFollow;

    RoomController? rc;
    GUIStyle? feedStyle;

    protected override void OnGUI()
    {
        rc ??= GetComponent<RoomController>();
        if (rc is not { doneSetup: true }) return;
        feedStyle ??= new GUIStyle { fontSize = 14, richText = true, wordWrap = false };
        float w = Screen.width;
        DrawNameTags(w, Screen.height);
        if (GameSettings.updateWeaponActionReports)
        {
            float y = 44;
            foreach (var r in rc.actionWeaponsReports)
            {
                feedStyle.alignment = TextAnchor.UpperRight;
                GUI.Label(new Rect(w - 470, y, 460, 22), Line(r), feedStyle);
                y += 22;
            }
        }
        if (GameSettings.updateActionReports)
        {
            float y = 44;
            foreach (var r in rc.actionReports)
            {
                feedStyle.alignment = TextAnchor.UpperLeft;
                GUI.Label(new Rect(10, y, 460, 22), Line(r), feedStyle);
                y += 22;
            }
        }
    }

    GUIStyle? tagStyle;

    // The avatars place their name tags in viewport units; a shadow copy sits one pixel off.
    void DrawNameTags(float w, float h)
    {
        tagStyle ??= new GUIStyle { fontSize = 13, alignment = TextAnchor.MiddleCenter, richText = false };
        foreach (var tag in Context.Scenes.All<NameTag>())
        {
            if (!tag.isActiveAndEnabled || tag.text.Length == 0 || tag.transform.parent?.gameObject.GetComponent<NameTag>() is not null) continue;
            var p = tag.screenPosition;
            if (p.X < 0 || p.X > 1 || p.Y < 0 || p.Y > 1) continue;
            var rect = new Rect(p.X * w - 80, (1 - p.Y) * h - 10, 160, 20);
            tagStyle.normal.textColor = GameSettings.textShadowColor;
            string text = tag.text.Trim();
            GUI.Label(new Rect(rect.x + 1, rect.y + 1, rect.width, rect.height), text, tagStyle);
            tagStyle.normal.textColor = tag.color;
            GUI.Label(rect, text, tagStyle);
        }
    }

    // Names are the players' own text: shown as typed, never as markup.
    static string Line(RoomController.ActionReport r) =>
        Colored(r.leftText, r.leftTextColor) + " " + Plain(r.middleText.Trim()) + " " + Colored(r.rightText, r.rightTextColor);

    static string Colored(string text, Color c) =>
        text.Length == 0 ? "" : $"<color=#{GameSettings.ColorToHex(c)}>{Plain(text)}</color>";

    static string Plain(string text) => text.Replace("<", "\u2039", StringComparison.Ordinal).Replace(">", "\u203A", StringComparison.Ordinal);
}
