using System.Collections;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The in-match chat, and everything text-like that floats over the match: the chat lines and the
/// entry, the activity feed and the weapon kill reports, the timed notices about the bomb and the match,
/// the end screens, the spectator camera button and the buttons that open the chat and the scoreboard.
/// Its lines live in a <see cref="ChatLog"/> that this component alone writes. Drawing is in
/// MultiplayerChat.Draw.cs, the notices and end screens in MultiplayerChat.Notices.cs.
/// </summary>
public sealed partial class MultiplayerChat : Component, IRemoteCalls, INetCallbacks
{
    /// <summary>The chat of this match on this peer.</summary>
    public ChatLog Chat { get; } = new();

    /// <summary>Whether the entry is open and for whom.</summary>
    public ChatState chatState => Chat.State;

    /// <summary>Received lines, newest first.</summary>
    public IReadOnlyList<ChatLog.Message> messages => Chat.Messages;

    public string chatLabel = "Say:";
    public string chatInput => Chat.Input;
    public float chatLabelWidth;

    // ---- pictures (authored with the template; empty ones get the painted defaults) ----
    public Texture2D? CounterText, TerorText;
    public Texture2D? HeadShot, Pause, Radar;

    public RoomController? rc;
    public RoomUI? ru;
    public xmlReader? xml;
    public string languagesPrefsName = "SelectedLanguages";

    /// <summary>Remaining display times of the notices (bomb carrier, planted, outside a site, defused, match over).</summary>
    public float time = 9, time2 = 5, time3 = 5, time4 = 5, time5 = 11.5f;
    /// <summary>The bomb-planted notice was already shown for the current plant.</summary>
    public bool time2W;
    /// <summary>Index into the controller's follow list of the team-mate to watch.</summary>
    public int CameraFollow;
    /// <summary>1 once the defuse sound has been played for the current defuse notice.</summary>
    public int diffuseBas;
    public GUIStyle guiStyle = new();

    /// <summary>Frame in which the entry was opened by a key: that key's character is not typed into it.</summary>
    int openedInFrame = -1;

    protected override void OnEnable()
    {
        time = 9; time2 = 5; time3 = 5; time4 = 5; time5 = 11.5f;
        rc = GetComponent<RoomController>();
        ru = GetComponent<RoomUI>();
        xml = GetComponent<xmlReader>();
        if (xml is not null) xml.currentLanguage = Prefs.GetInt(languagesPrefsName);
        chatLabel = Label("Say");
        Chat.State = ChatState.None;
        GameSettings.updateChatMessages = true;
        CameraFollow = 0;
        CounterText ??= KillIcons.CounterWin;
        TerorText ??= KillIcons.TerrorWin;
        HeadShot ??= KillIcons.HeadShot;
        Pause ??= KillIcons.ScoreboardButton;
        Radar ??= RadarArt.Background;
    }

    void IRemoteCalls.BindCalls(CallBinder calls) => calls.On(RemoteCalls.SendChatRemote, SendChatRemote);

    void INetCallbacks.OnServerNotice(string text)
    {
        Chat.ServerLine(text);
        GameSettings.updateChatMessages = true;
    }

    protected override void Update()
    {
        if (rc is null || rc.IsDestroyed || !rc.doneSetup) return;
        float dt = Time.deltaTime;
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        if (Chat.Age(dt)) GameSettings.updateChatMessages = true;
        TickNotices(dt);
        Keys();
    }

    /// <summary>The chat keys: All Chat and Team Chat open the entry, Enter sends it, Escape closes it unsent.</summary>
    void Keys()
    {
        var keys = GameSettings.playerKeys;
        if (Chat.State == ChatState.None)
        {
            if (GameSettings.menuOpened || rc!.leavingRoom) return;
            if (Input.GetKeyDown(keys[KeyBindings.AllChat])) OpenEntry(ChatState.Public);
            else if (Input.GetKeyDown(keys[KeyBindings.TeamChat])) OpenEntry(ChatState.Team);
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape)) CloseEntry();
        // Letters typed in the same frame reach the field in this frame's GUI pass: send after it.
        else if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) RestartCoroutine(nameof(SendAtEndOfFrame), SendAtEndOfFrame());
    }

    IEnumerator SendAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Send();
    }

    /// <summary>Opens the entry for everyone or for the team; the mouse is free and the player stands while it is open.</summary>
    public void OpenEntry(ChatState state)
    {
        if (state == ChatState.None) return;
        Chat.State = state;
        chatLabel = Label("Say");
        chatLabelWidth = 0;
        openedInFrame = Time.frameCount;
        // Nothing else reacts to the keys from now on: the menu flag is up before any other step reads it.
        GameSettings.menuOpened = true;
        GameSettings.moveDirection = System.Numerics.Vector2.Zero;
        RestartCoroutine(nameof(ClearChat), ClearChat());
    }

    string Label(string key) => LobbyLabels.Get(key, xml?.currentLanguage ?? 0);

    /// <summary>Closes the entry without sending.</summary>
    public void CloseEntry()
    {
        Chat.State = ChatState.None;
        Chat.Input = "";
        GUIUtility.keyboardControl = 0;
    }

    /// <summary>Sends what was typed (the "Send" button and Enter) and closes the entry.</summary>
    public void Send()
    {
        if (Chat.State == ChatState.None) return;
        bool team = Chat.State == ChatState.Team;
        SendChat(Prefs.GetString(rc?.playerNameJoinPrefsName ?? "JoinPlayerName"), Chat.Input, rc?.ourTeam ?? 0, team);
        RestartCoroutine(nameof(ClearChat), ClearChat());
        Chat.State = ChatState.None;
        GUIUtility.keyboardControl = 0;
    }

    /// <summary>The typed text, as the entry's field gives it back (at most a line's length).</summary>
    internal void SetInput(string text) => Chat.Input = text.Length > ChatLog.MaxLineLength ? text[..ChatLog.MaxLineLength] : text;

    /// <summary>
    /// Sends a line to every peer, this one included. A line of only spaces is not sent. The name goes
    /// along as the call has it, but receivers show the name the service stamps on the call.
    /// </summary>
    public void SendChat(string ourName, string text, int team, bool isTeamChat)
    {
        if (!ChatLog.HasText(text)) return;
        if (text.Length > ChatLog.MaxLineLength)
            text = text[..(char.IsHighSurrogate(text[ChatLog.MaxLineLength - 1]) ? ChatLog.MaxLineLength - 1 : ChatLog.MaxLineLength)];
        GetComponent<NetView>()?.RPC(RemoteCalls.SendChatRemote, RpcTarget.All, new SendChatRemoteArgs(ourName ?? "", text, team, isTeamChat));
    }

    /// <summary>
    /// A line arrived. It is shown under the name of the player the service stamped as its sender, in
    /// that player's team colour; the name and team the call carries are not trusted.
    /// </summary>
    void SendChatRemote(SendChatRemoteArgs args, NetMessageInfo info)
    {
        if (info.sender is not { } sender || rc is null) return;
        var outcome = Chat.Receive(sender, args.text, args.isTeamChat, rc.ourTeam, Time.time, ChatMutes.Of(Context));
        if (outcome == ChatLog.Outcome.Flooded && Chat.Flooded % 20 == 1)
            Log.Line($"Chat lines from {sender.name.Trim()} dropped: more than {ChatLog.FloodLines} in {ChatLog.FloodWindow:0} s ({Chat.Flooded} so far)");
        if (outcome == ChatLog.Outcome.Shown) GameSettings.updateChatMessages = true;
    }

    /// <summary>A player left: their flood window goes.</summary>
    public void Forget(NetPlayer player) => Chat.Forget(player.ID);

    /// <summary>Redraws the rows, then empties the entry at the end of the frame.</summary>
    IEnumerator ClearChat()
    {
        GameSettings.updateChatMessages = true;
        yield return WaitForEndOfFrame.Instance;
        Chat.Input = "";
    }
}
