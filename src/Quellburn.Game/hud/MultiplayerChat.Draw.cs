/*
 * Draws the match's text and buttons in immediate mode: each GUI pass runs OnGUI, which repaints
 * everything from the room controller, the chat log and GameSettings. Later calls paint over
 * earlier ones, from name tags up to the end screens. The helpers share GUI.color and guiStyle, so
 * each sets the colour or alignment it needs before drawing. Clicks are handled where the button
 * is drawn and lead straight into OpenEntry, Send, NextTeamMate or the scoreboard.
 */
using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class MultiplayerChat
{
    const string ChatField = "ChatField";
    static readonly Color HalfWhite = new(1, 1, 1, 0.5f);
    /// <summary>Server notices: amber, unlike any team's colour or the chat's white.</summary>
    public static readonly Color ServerColor = new(1f, 0.78f, 0.2f, 1f);
    static readonly Color EntryTint = new(1, 1, 1, 0.91f);

    /// <summary>
    /// Kept between passes so that a missing GameSettings.guiSkin does not build a new skin on each
    /// one.
    /// </summary>
    GUISkin? fallbackSkin;
    /// <summary>
    /// Built on first use and then reused. noticeStyle starts from plainStyle, so OnGUI has to fill
    /// plainStyle before it calls KilledBy.
    /// </summary>
    GUIStyle? tagStyle, plainStyle, noticeStyle;

    protected override void OnGUI()
    {
        // The drawing helpers below use rc! without a check of their own and rely on this line.
        if (rc is null || rc.IsDestroyed || !rc.doneSetup) return;
        GUI.skin = GameSettings.guiSkin ?? (fallbackSkin ??= GuiDefaults.CreateSkin());
        GuiScreen.ApplyMatrix();
        var (w, h) = GuiScreen.Size;
        float W = w, H = h;
        guiStyle.fontSize = 14;
        // The feeds colour parts of a row with tags from Colored, which need rich text on.
        guiStyle.richText = true;
        guiStyle.wordWrap = false;
        guiStyle.normal.textColor = Color.white;
        // Rich text is off here because killedByText is drawn without going through Plain.
        plainStyle ??= new GUIStyle(guiStyle) { richText = false };

        DrawNameTags(W, H);
        SpectatorButton(W, H);
        // ourPlayer is only read once HasAvatar is true; the order of the two tests matters.
        if (!rc.HasAvatar || rc.ourPlayer!.playerKilled)
        {
            if (Radar is not null) GUI.DrawTexture(new Rect(12.5f, 0, 175, 175), Radar);
            KilledBy(W, H);
        }
        DrawNotices(W, H);
        // An open window (scoreboard, buy menu, options) covers the feeds: they would only show through it.
        bool window = rc.showScoreBoard || rc.showBuyMenu || rc.showOptions;
        // The update flags are read but not cleared here. Nothing drawn survives to the next pass,
        // so clearing one would make its feed vanish.
        if (GameSettings.updateActionReports && !window) ActivityFeed();
        if (GameSettings.updateWeaponActionReports && !window) KillReports(W);
        if (GameSettings.updateChatMessages && !window) ChatLines();
        Entry(W, H);
        EndScreens(W, H);
        // Needed after a click on Send, where EntryRow returns early with EntryTint still set.
        GUI.color = Color.white;
    }

    // ---- spectator camera ----

    /// <summary>
    /// While the local player is dead (or waits for the next round as a spectator): a button that turns
    /// the camera to the next living team-mate, enabled while there is one to watch.
    /// </summary>
    void SpectatorButton(float W, float H)
    {
        bool dead = rc!.HasAvatar && rc.ourPlayer!.playerKilled;
        if (!dead && !rc.StartFollow) return;
        bool was = GUI.enabled;
        // Combined with the old value so that a GUI disabled by someone else stays disabled; the
        // old value is put back for the controls that follow.
        GUI.enabled = was && rc.FollowCam.Count > 0;
        if (GUI.Button(new Rect(W / 2 - 100, 0.9f * H, 200, 35), "CAMERA")) NextTeamMate();
        GUI.enabled = was;
    }

    /// <summary>Watches the next team-mate of the follow list, round again after the last.</summary>
    public void NextTeamMate()
    {
        int n = rc?.FollowCam.Count ?? 0;
        if (n == 0) return;
        // With three team-mates, index 2 goes on to 0. A negative index counts as 0 and so moves
        // to 1, and an index left over from a longer list is wrapped into range: 5 with two left
        // gives 6 % 2 = 0.
        CameraFollow = (Math.Max(0, CameraFollow) + 1) % n;
        rc!.FollowCamera = false;
    }

    /// <summary>The killer's name and weapon on a dead player's screen, until the respawn.</summary>
    void KilledBy(float W, float H)
    {
        if (string.IsNullOrEmpty(rc!.killedByText)) return;
        noticeStyle ??= new GUIStyle(plainStyle!) { fontSize = 18, alignment = TextAnchor.MiddleCenter };
        var r = new Rect(W / 2 - 200, H * 0.3f, 400, 30);
        // The shadow goes first, one pixel down and right, so that the red text lands on top of
        // it.
        GUI.color = GameSettings.textShadowColor;
        GUI.Label(new Rect(r.x + 1, r.y + 1, r.width, r.height), rc.killedByText, noticeStyle);
        GUI.color = GameSettings.customRedColor;
        GUI.Label(r, rc.killedByText, noticeStyle);
        GUI.color = Color.white;
    }

    // ---- feeds ----

    void ActivityFeed()
    {
        var reports = rc!.actionReports;
        // Without a RoomUI the row count comes from GameSettings.
        int slots = ru?.actionReports.Length ?? GameSettings.actionReportsLimit;
        for (int i = 0; i < slots && i < reports.Count; i++)
        {
            var r = reports[i];
            // Plain swaps one character for one, so these lengths still fit the box width worked
            // out below.
            string left = Plain(r.leftText), middle = Plain(r.middleText), right = Plain(r.rightText);
            string text = (left.Length > 0 ? Colored(left, r.leftTextColor) + " " : "")
                + Colored(middle, GameSettings.whitetColor) + " "
                + (right.Length > 0 ? Colored(right, r.rightTextColor) : "");
            float y = 173 + 24 * i;
            GUI.color = HalfWhite;
            GUI.Box(new Rect(0, y, 10 * (left.Length + middle.Length + right.Length), 24), "");
            GUI.color = Color.white;
            guiStyle.alignment = TextAnchor.MiddleLeft;
            // text.Length counts the tags too, at least 17 characters for each coloured part.
            // "Ann", "killed" and "Bob" have 12 letters, so the box is 120 wide, while the label
            // gets more than 5 * 65 = 325.
            GUI.Label(new Rect(15, y, 5 * text.Length, 24), text, guiStyle);
        }
    }

    void KillReports(float W)
    {
        var reports = rc!.actionWeaponsReports;
        int slots = ru?.actionWeaponsReports.Length ?? GameSettings.actionWeaponReportsLimit;
        guiStyle.alignment = TextAnchor.MiddleCenter;
        for (int i = 0; i < slots && i < reports.Count; i++)
        {
            var r = reports[i];
            // A report without a matching icon is skipped, but its row stays blank because the
            // position follows i.
            if (KillIcons.Match(r.middleText) is not var (icon, headShot)) continue;
            string left = Plain(r.leftText), right = Plain(r.rightText);
            int ll = left.Length, lr = right.Length;
            float y = 47.5f + 25 * i, iconY = 25 * i + 45.5f;
            float shift = headShot ? 30 : 0;
            GUI.color = HalfWhite;
            // Rows are laid out from the right edge. For names of 3 and 4 letters with a head
            // shot, the box starts at W - 190, the left name spans W - 188 to W - 158, the weapon
            // starts at W - 149, the head at W - 96 and the right name at W - 60. Without a head
            // shot, the box and left name move 30 to the right and the weapon 32.
            GUI.Box(new Rect(W - 10 * (ll + lr) - 90 - shift, y, 600, 25), "");
            GUI.color = Color.white;
            if (KillIcons.Picture(icon) is { } picture) GUI.DrawTexture(new Rect(W - 10.5f * lr - 75 - (headShot ? 32 : 0), iconY, 56, 28), picture);
            if (headShot && HeadShot is not null) GUI.DrawTexture(new Rect(W - 10.5f * lr - 54, iconY, 30, 28), HeadShot);
            GUI.Label(new Rect(W - 10 * (ll + lr) - 88 - shift, y, 10 * ll, 25), left.Length > 0 ? Colored(left, r.leftTextColor) : "", guiStyle);
            GUI.Label(new Rect(W - 10 * lr - 20, y, 10 * lr, 25), right.Trim().Length > 0 ? Colored(right, r.rightTextColor) : "", guiStyle);
        }
    }

    void ChatLines()
    {
        var lines = Chat.Messages;
        int slots = ru?.chatMessages.Length ?? GameSettings.chatMessagesLimit;
        bool open = Chat.State != ChatState.None;
        guiStyle.alignment = TextAnchor.MiddleLeft;
        for (int i = 0; i < slots && i < lines.Count; i++)
        {
            var m = lines[i];
            // Lines whose time has run out show again while the entry is open.
            if (m.timer <= 0 && !open) continue;
            float rowY = 245 + 24 * i;
            if (m.fromServer)
            {
                // No player's line looks like this: no "name:" and the whole row in the server's colour.
                string words = Label("Server") + " " + m.text;
                GUI.color = HalfWhite;
                GUI.Box(new Rect(0, rowY, 9 * words.Length + 32, 24), "");
                GUI.color = Color.white;
                GUI.Label(new Rect(15, rowY, 9 * words.Length + 20, 24), Colored(words, ServerColor), guiStyle);
                continue;
            }
            string name = Plain(m.senderName);
            // isTeamChat is a text, not a flag: when not empty, it is put in front of the name.
            string text = (m.isTeamChat.Length > 0 ? Colored(m.isTeamChat, GameSettings.whitetColor) + " " : "")
                + Colored(name + ": ", m.senderTeamColor) + Colored(m.text, GameSettings.whitetColor);
            float y = 245 + 24 * i;
            GUI.color = HalfWhite;
            GUI.Box(new Rect(0, y, 9 * (name.Length + m.isTeamChat.Length + m.text.Length) + 32, 24), "");
            GUI.color = Color.white;
            GUI.Label(new Rect(15, y, 9 * (name.Length + m.isTeamChat.Length + m.text.Length) + 20, 24), text, guiStyle);
        }
    }

    // ---- the entry and the two buttons ----

    void Entry(float W, float H)
    {
        var skin = GUI.skin;
        if (Chat.State != ChatState.None)
        {
            // OpenEntry sets the width to 0 to ask for a new measurement, since the label may have
            // changed.
            if (chatLabelWidth <= 0) chatLabelWidth = skin.label.CalcSize(new GUIContent(chatLabel)).X + 5;
            // The key that opened the entry types nothing into it.
            var ev = Event.current;
            if (openedInFrame == Time.frameCount && ev.type == EventType.KeyDown && ev.character != '\0') ev.Use();
            // In Arabic the row reads from the right (label, field, Send) but stays where the chat lines are.
            bool mirrored = xml?.layoutDirection == LayoutDirection.RightToLeft;
            if (mirrored)
            {
                // The group ends 10 past the Send button, matching the 10 left of the label, so
                // the mirrored row keeps the same margins. With a label width of 40 and a button
                // of 75, the button ends at 335 and the group at 345.
                GUI.BeginGroup(new Rect(0, 0, chatLabelWidth + 230 + SendWidth(skin), H));
                GUI.layoutDirection = LayoutDirection.RightToLeft;
            }
            EntryRow(H, skin);
            if (mirrored)
            {
                GUI.layoutDirection = LayoutDirection.LeftToRight;
                GUI.EndGroup();
            }
            return;
        }
        if (GameSettings.menuOpened || rc!.leavingRoom) return;
        GUI.color = EntryTint;
        // Positions are multiples of half the width: at W = 1280, Chat starts at 985.6 and the
        // scoreboard button at 1168.
        if (GUI.Button(new Rect(w2(W) * 1.54f, 7, 110, 32.5f), Label("Chat"))) OpenEntry(ChatState.Public);
        if (GUI.Button(new Rect(w2(W) * 1.825f, 7, 55, 32.5f), Pause)) rc.ShowScoreboard();
        GUI.color = Color.white;
    }

    void EntryRow(float H, GUISkin skin)
    {
        GUI.color = EntryTint;
        if (GUI.Button(new Rect(chatLabelWidth + 220, 0.55f * H + 0.5f, SendWidth(skin), 33), Label("Send")))
        {
            Send();
            // Leaves before the field is drawn: FocusControl below would take back the keyboard
            // focus that Send has just released.
            return;
        }
        GUI.color = GameSettings.HUDColor;
        string label = Chat.State == ChatState.Team ? "[T] " + chatLabel : chatLabel;
        GUI.Label(new Rect(10, 0.55f * H, 150, 25), label);
        // The "[T] " prefix makes the label wider than first measured, so the width grows before
        // the field is placed beside it.
        if (Chat.State == ChatState.Team && chatLabelWidth < skin.label.CalcSize(new GUIContent(label)).X + 5)
            chatLabelWidth = skin.label.CalcSize(new GUIContent(label)).X + 5;
        // The name applies to the next control, so nothing may be drawn between this and the text
        // field. FocusControl then finds the field by it on each pass, which keeps typing in the
        // entry.
        GUI.SetNextControlName(ChatField);
        SetInput(GUI.TextField(new Rect(chatLabelWidth + 10, 0.55f * H, 200, 32.5f), Chat.Input, ChatLog.MaxLineLength));
        GUI.FocusControl(ChatField);
        GUI.color = Color.white;
    }

    // A longer word than "Send" widens the button rather than being cut.
    float SendWidth(GUISkin skin) => MathF.Max(75, skin.button.CalcSize(new GUIContent(Label("Send"))).X + 12);

    /// <summary>
    /// The cast comes before the division, so the half is a whole number: 1281.5 gives 640.
    /// </summary>
    static float w2(float W) => (int)W / 2;

    // ---- name tags ----

    // The avatars place their name tags in viewport units; a shadow copy sits one pixel off.
    void DrawNameTags(float w, float h)
    {
        tagStyle ??= new GUIStyle { fontSize = 13, alignment = TextAnchor.MiddleCenter, richText = false };
        // Tags sit where this peer's camera sees the players: not on the killer's view of the past.
        if (Killcam.ShownWorld(Context) is not null) return;
        foreach (var tag in Context.Scenes.All<NameTag>())
        {
            // A tag whose parent also carries a NameTag is passed over; the shadow is drawn below
            // from the parent tag itself.
            if (!tag.isActiveAndEnabled || tag.text.Length == 0 || tag.transform.parent?.gameObject.GetComponent<NameTag>() is not null) continue;
            var p = tag.screenPosition;
            if (p.X < 0 || p.X > 1 || p.Y < 0 || p.Y > 1) continue;
            // Viewport Y runs upwards and GUI Y downwards, hence 1 - p.Y. On 1280 by 720, a tag at
            // (0.5, 0.75) gets a box at (560, 170), centred on (640, 180).
            var rect = new Rect(p.X * w - 80, (1 - p.Y) * h - 10, 160, 20);
            tagStyle.normal.textColor = GameSettings.textShadowColor;
            string text = tag.text.Trim();
            GUI.Label(new Rect(rect.x + 1, rect.y + 1, rect.width, rect.height), text, tagStyle);
            tagStyle.normal.textColor = tag.color;
            GUI.Label(rect, text, tagStyle);
        }
    }

    /// <summary>
    /// Only for styles with rich text on, such as guiStyle; plainStyle and tagStyle would show the
    /// tags as letters.
    /// </summary>
    static string Colored(string text, Color c) => $"<color=#{GameSettings.ColorToHex(c)}>{text}</color>";

    /// <summary>Names and texts are the players' own: shown as typed, never read as markup.</summary>
    static string Plain(string? text) =>
        (text ?? "").Replace("<", "\u2039", StringComparison.Ordinal).Replace(">", "\u203A", StringComparison.Ordinal);
}
