/*
 * Draws the contents of the team choice, the scoreboard and the leaving screen, and handles their
 * clicks in the same immediate-mode pass. OnGUI sets the skin, the scale and screenW/screenH, then
 * hands ShowTeamSelected, ScoreboardWindow or LeaveRoomNow to GUI.Window. Clicks go through
 * Choose, OpenOptions and Leave to the RoomController in rc, whose fields decide what the next
 * pass shows. The first two windows call RefreshStyles before using the cached styles. GUI.enabled
 * and GUI.color are shared by everything drawn later, so they are put back after each change.
 */
using System.Globalization;
using Quellburn.Engine;

namespace Quellburn.Game;

public sealed partial class Scoreboard
{
    const string CounterCaption = "<color=#348BE1>COUNTER</color>";
    const string TerroristCaption = "<color=#34E148>TERRORIST</color>";
    static readonly Color HalfWhite = new(1, 1, 1, 0.5f);
    public const string MuteLabel = "Mute", UnmuteLabel = "Unmute";

    // Styles made from the skin in use; rebuilt when the skin changes.
    GUISkin? stylesFor;
    GUIStyle plainLabel = new(), scoreLabel = new(), wrappedLabel = new(), fallbackClose = new();

    /// <summary>
    /// Reads GUI.skin, so it must run after OnGUI has set it. The comparison is by reference: a
    /// different skin object triggers a rebuild, while editing the same skin in place does not.
    /// </summary>
    void RefreshStyles()
    {
        var skin = GUI.skin;
        if (ReferenceEquals(skin, stylesFor)) return;
        stylesFor = skin;
        // Names and room titles come from players: one line, cut at the edge, markup shown as typed.
        plainLabel = new GUIStyle(skin.label) { wordWrap = false, clipping = true, richText = false };
        // Copies plainLabel, so it must be built after it; the room title in the header relies on
        // inheriting the single line and the disabled markup.
        scoreLabel = new GUIStyle(plainLabel) { alignment = TextAnchor.MiddleLeft };
        wrappedLabel = new GUIStyle(skin.label) { wordWrap = true, clipping = true, richText = false };
        // Built from nothing rather than from the skin, with pictures of 28 x 29 that match the
        // close button's rectangle.
        fallbackClose = new GUIStyle
        {
            name = "close",
            normal = new GUIStyleState { background = ScoreboardArt.CloseIconNormal },
            hover = new GUIStyleState { background = ScoreboardArt.CloseIconHover },
            active = new GUIStyleState { background = ScoreboardArt.CloseIconHover },
        };
    }

    // The skin's close style until the shared styles give it a picture.
    GUIStyle CloseStyle => GameSettings.closeButtonStyle is { normal.background: not null } s ? s : fallbackClose;

    /// <summary>The first screen of a team match: one picture button per team.</summary>
    void ShowTeamSelected(int id)
    {
        if (rc is null) return;
        RefreshStyles();
        // Two columns of 350 with a gap of 10 fill the 710-wide window; the captions sit under the
        // pictures, which end at 247.
        GUI.Box(new Rect(0, 246, 350, 55), "");
        GUI.Box(new Rect(360, 246, 350, 55), "");
        GUI.Label(new Rect(0, 246, 350, 55), CounterCaption, guiStyle);
        GUI.Label(new Rect(360, 246, 350, 55), TerroristCaption, guiStyle);

        // Combining each test with the earlier state keeps a button disabled when the GUI already
        // was, as OnGUI arranges while leaving.
        bool was = GUI.enabled;
        // With 5 players against 4 and no pending respawn, a player without a team can press the
        // second button but not the first; at 5 against 5 both work.
        GUI.enabled = was && TeamEnabled(1);
        if (GUI.Button(new Rect(0, 0, 350, 247), CounterText)) ChooseFirst(1);
        GUI.enabled = was && TeamEnabled(2);
        if (GUI.Button(new Rect(360, 0, 350, 247), TerorText)) ChooseFirst(2);
        GUI.enabled = was;
    }

    void ChooseFirst(int team)
    {
        Click();
        Choose(team);
        // OnGUI tests this value in team modes, so the scoreboard takes the place of the team
        // choice from here on.
        ShowFirst = 1;
        if (rc is not null) rc.showScoreBoard = false;
    }

    /// <summary>Scores, the players of each team, the spectators and the window's buttons.</summary>
    void ScoreboardWindow(int id)
    {
        if (rc is null) return;
        RefreshStyles();
        // Free-for-all keeps its players in the team A list and joins them as team 1, so the
        // branches below reuse team A's fields for it.
        bool ffa = rc.currentGameMode == GameModes.Ffa;
        var room = Network.room;
        string header = room is null ? "" : room.name + " - " + room.playerCount + "/" + room.maxPlayers + " - " + rc.currentGameMode;
        GUI.Label(new Rect(15, 0, 750, 35), header, scoreLabel);

        if (GUI.Button(new Rect(822, 1, 28, 29), "", CloseStyle))
        {
            Click();
            rc.showScoreBoard = false;
        }

        bool was = GUI.enabled;
        if (!ffa)
        {
            GUI.enabled = was && TeamEnabled(1);
            if (GUI.Button(new Rect(15, 50, 150, 30), "<color=#348BE1>" + GameSettings.teamAName + "</color>")) { Click(); Choose(1); }
            GUI.enabled = was && TeamEnabled(2);
            if (GUI.Button(new Rect(175, 50, 150, 30), "<color=#34E148>" + GameSettings.teamBName + "</color>")) { Click(); Choose(2); }
        }
        else
        {
            // Joining needs a player without a team, and the spectate button below needs one with
            // a team, so at most one of the two is enabled.
            GUI.enabled = was && !HasTeam && NoRespawnPending;
            if (GUI.Button(new Rect(15, 50, 310, 30), xml?.button58)) { Click(); Choose(1); }
        }
        GUI.enabled = was && HasTeam && NoRespawnPending;
        if (GUI.Button(new Rect(335, 50, 150, 30), xml?.button59)) { Click(); Choose(0); }
        // Restored before the options and leave buttons, so that a pending respawn does not block
        // them.
        GUI.enabled = was;
        if (GUI.Button(new Rect(495, 50, 150, 30), xml?.button60)) { Click(); OpenOptions(); }
        if (GUI.Button(new Rect(655, 50, 150, 30), xml?.button61)) { Click(); Leave(); }

        if (!ffa)
        {
            ShadowedLabel(new Rect(15, 80, 240, 35), GameSettings.teamAName + " Score: " + rc.teamAScore, GameSettings.teamAColor, GameSettings.textShadowColor);
            GUI.Label(new Rect(260, 80, 75, 35), "Kills", scoreLabel);
            GUI.Label(new Rect(335, 80, 80, 35), "Deaths", scoreLabel);
            ShadowedLabel(new Rect(420, 80, 240, 35), GameSettings.teamBName + " Score: " + rc.teamBScore, GameSettings.teamBColor, GameSettings.textShadowColor);
        }
        else
        {
            // A missing xml adds nothing to the text, since joining a null string yields an empty
            // one, so the kill limit still shows.
            ShadowedLabel(new Rect(15, 80, 640, 35), xml?.button62 + rc.currentKillLimit.ToString(CultureInfo.InvariantCulture) + xml?.button63,
                GameSettings.teamAColor, Color.black);
        }
        // Shared by both modes: in a team match these head team B's column, 405 units right of
        // team A's headings, and in free-for-all they head the single wide list.
        GUI.Label(new Rect(665, 80, 75, 35), "Kills", scoreLabel);
        GUI.Label(new Rect(740, 80, 80, 35), "Deaths", scoreLabel);

        // The controls above use fixed rectangles, which take up no room in the automatic layout,
        // so this gap moves the player list down past them.
        GUILayout.Space(100);
        // The returned position must be stored and passed back on the next pass, or the list would
        // not stay scrolled.
        scoreBoardScroll = GUILayout.BeginScrollView(scoreBoardScroll, GUILayout.Height(325));
        GUILayout.BeginHorizontal();
        if (!ffa)
        {
            DisplayTeamPlayers(rc.teamAPlayers, 400);
            DisplayTeamPlayers(rc.teamBPlayers, 400);
        }
        else DisplayTeamPlayers(rc.teamAPlayers, 808);
        GUILayout.EndHorizontal();
        GUILayout.EndScrollView();
        GUILayout.Space(15);
        GUILayout.Label(rc.spectatorNames, wrappedLabel);
    }

    /// <summary>
    /// Draws the text twice, the shadow first and one unit right and down, so that the coloured
    /// copy lands on top.
    /// </summary>
    void ShadowedLabel(Rect r, string text, Color color, Color shadow)
    {
        var was = GUI.color;
        GUI.color = shadow;
        GUI.Label(new Rect(r.x + 1, r.y + 1, r.width, r.height), text, scoreLabel);
        GUI.color = color;
        GUI.Label(r, text, scoreLabel);
        GUI.color = was;
    }

    /// <summary>One team's column: a box per player with the name, ping, kills and deaths.</summary>
    void DisplayTeamPlayers(List<NetPlayer> list, float fieldWidth)
    {
        var box = GUI.skin.box;
        if (list.Count == 0)
        {
            // The tint is meant for the box, which BeginVertical draws, so white is set again
            // before the labels.
            GUI.color = HalfWhite;
            GUILayout.BeginVertical(box, GUILayout.Width(fieldWidth));
            GUI.color = Color.white;
            GUILayout.Label(xml?.button64, plainLabel);
            GUILayout.Space(5);
            GUILayout.Label("...", plainLabel);
            GUILayout.EndVertical();
            return;
        }

        GUILayout.BeginVertical(GUILayout.Width(fieldWidth));
        foreach (var p in list)
        {
            var props = p.customProperties;
            GUI.color = p.isLocal ? Color.white : GameSettings.otherPlayerGUIBoxColor;
            GUILayout.BeginVertical(box, GUILayout.Width(fieldWidth));
            GUI.color = Color.white;

            GUILayout.BeginHorizontal();
            // A player with no stored health counts as dead, just like one at 0 or below, and gets
            // the star.
            bool dead = !props.TryGetInt(PlayerKeys.PlayerHP, out var hp) || hp <= 0;
            if (dead)
            {
                GUI.color = GameSettings.customRedColor;
                GUILayout.Label("*", plainLabel);
                GUI.color = Color.white;
                GUILayout.Space(5);
            }
            // Team 1 gets team A's colour; any other number falls to team B's.
            GUI.color = props.GetInt(PlayerKeys.Team) == 1 ? GameSettings.teamAColor : GameSettings.teamBColor;
            // Holding back 120 units leaves room for the 80-wide mute button: a 400-wide column
            // gives the name at most 280, and longer names are cut.
            GUILayout.Label(p.name, plainLabel, GUILayout.MaxWidth(fieldWidth - 120));
            GUI.color = Color.white;
            if (!p.isLocal)
            {
                // Mutes this player's chat here, for as long as the game runs.
                var mutes = ChatMutes.Of(Context);
                GUILayout.FlexibleSpace();
                if (GUILayout.Button(mutes.IsMuted(p.name) ? UnmuteLabel : MuteLabel, GUILayout.Width(80), GUILayout.Height(22)))
                {
                    Click();
                    mutes.Toggle(p.name);
                }
            }
            GUILayout.EndHorizontal();

            GUILayout.Space(5);
            GUILayout.BeginHorizontal();
            // The flexible space pushes the two fixed 75-wide numbers to the right edge, so kills
            // and deaths line up from row to row.
            GUILayout.Label("Ping: " + Number(props, PlayerKeys.Ping), plainLabel, GUILayout.Width(125));
            GUILayout.FlexibleSpace();
            GUILayout.Label(Number(props, PlayerKeys.Kills), plainLabel, GUILayout.Width(75));
            GUILayout.Label(Number(props, PlayerKeys.Deaths), plainLabel, GUILayout.Width(75));
            GUILayout.EndHorizontal();

            GUILayout.EndVertical();
        }
        GUILayout.EndVertical();
    }

    // A key the player has not written yet shows as a dash rather than a made-up 0.
    static string Number(PropertyTable props, string key) =>
        props.TryGetInt(key, out var v) ? v.ToString(CultureInfo.InvariantCulture) : "-";

    /// <summary>The whole screen while the room is being left.</summary>
    void LeaveRoomNow(int id)
    {
        // These are layout units, not pixels: a 1920 x 1080 screen with no requested resolution
        // gives 1000 x 562.5, which GUI.matrix scales back up to cover the window.
        float w = screenW, h = screenH;
        GUI.DrawTexture(new Rect(0, 0, w, h), background, ScaleMode.StretchToFill);
        GUI.Box(new Rect(w / 2 - 150, h / 2 - 15, 375, 30), xml?.button79);
    }
}
