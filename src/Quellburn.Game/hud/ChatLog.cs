using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>Whether the chat entry is open, and for whom: None 0, Public 1, Team 2.</summary>
public enum ChatState { None = 0, Public = 1, Team = 2 }

/// <summary>
/// The chat of one match on one peer: the lines received (newest first), the entry being typed, and
/// the per-sender windows that drop floods. <see cref="MultiplayerChat"/> is its only writer; the HUD
/// and tests read it.
/// </summary>
public sealed partial class ChatLog
{
    /// <summary>Characters of a line as typed and as shown; longer lines are cut on receipt.</summary>
    public const int MaxLineLength = 28;
    /// <summary>Seconds a received line stays on screen while the entry is closed.</summary>
    public const float LineSeconds = 25f;
    /// <summary>Lines one sender may have shown within <see cref="FloodWindow"/> seconds; more are dropped.</summary>
    public const int FloodLines = 5;
    public const float FloodWindow = 5f;

    /// <summary>One received chat line.</summary>
    public sealed class Message
    {
        /// <summary>Padded name of the sender, as the service knows it.</summary>
        public string senderName = "";
        public Color senderTeamColor;
        /// <summary>The text without markup.</summary>
        public string text = "";
        /// <summary>"[T]" for a team line, "" otherwise.</summary>
        public string isTeamChat = "";
        /// <summary>Seconds still shown; -1 once expired.</summary>
        public float timer = LineSeconds;
        /// <summary>Said by the server's operator: drawn apart from every player's line.</summary>
        public bool fromServer;
    }

    /// <summary>Characters of one row of a server notice; a longer notice takes several rows.</summary>
    public const int ServerRowLength = 56;
    /// <summary>Rows one server notice may take; the rest is cut.</summary>
    public const int ServerRows = 4;

    /// <summary>Why a received line was or was not added.</summary>
    public enum Outcome { Shown, OtherTeam, Muted, Flooded, Empty }

    readonly List<Message> messages = new();
    readonly Dictionary<int, Queue<float>> recent = new();

    /// <summary>Received lines, newest first, at most <see cref="GameSettings.chatMessagesLimit"/>.</summary>
    public IReadOnlyList<Message> Messages => messages;

    public ChatState State { get; internal set; }

    /// <summary>The text being typed.</summary>
    public string Input { get; internal set; } = "";

    /// <summary>Lines dropped because their sender sent too many, since the map was loaded.</summary>
    public int Flooded { get; private set; }

    /// <summary>Lines dropped because their sender is muted here.</summary>
    public int Muted { get; private set; }

    /// <summary>
    /// Takes a line the service delivered from <paramref name="sender"/> (the stamped sender, never a name
    /// the call carries), at local time <paramref name="now"/>. A team line from the other team, a muted
    /// sender's line, a line past the sender's flood allowance and a line with nothing left to show are dropped.
    /// </summary>
    internal Outcome Receive(NetPlayer sender, string text, bool isTeamChat, int ourTeam, float now, ChatMutes mutes)
    {
        int team = sender.customProperties.GetInt(PlayerKeys.Team);
        if (isTeamChat && team != ourTeam) return Outcome.OtherTeam;
        if (mutes.IsMuted(sender.name))
        {
            Muted++;
            return Outcome.Muted;
        }
        string clean = Clean(text);
        if (clean.Trim().Length == 0) return Outcome.Empty;
        if (!recent.TryGetValue(sender.ID, out var times)) recent[sender.ID] = times = new Queue<float>();
        while (times.Count > 0 && now - times.Peek() >= FloodWindow) times.Dequeue();
        if (times.Count >= FloodLines)
        {
            Flooded++;
            return Outcome.Flooded;
        }
        times.Enqueue(now);

        messages.Insert(0, new Message
        {
            senderName = sender.name,
            senderTeamColor = team switch { 1 => GameSettings.teamAColor, 2 => GameSettings.teamBColor, _ => GameSettings.HUDColor },
            text = clean,
            isTeamChat = isTeamChat ? "[T]" : "",
            timer = LineSeconds,
        });
        int limit = Math.Max(0, GameSettings.chatMessagesLimit);
        while (messages.Count > limit) messages.RemoveAt(messages.Count - 1);
        return Outcome.Shown;
    }

    /// <summary>
    /// A notice from the server, broken at spaces into rows the chat can draw (the first on top). It comes
    /// from the relay itself, so no flood window or mute applies.
    /// </summary>
    internal void ServerLine(string text)
    {
        var rows = new List<string>();
        string rest = Clean(text, ServerRowLength * ServerRows).Trim();
        while (rest.Length > 0 && rows.Count < ServerRows)
        {
            int cut = rest.Length <= ServerRowLength ? rest.Length : rest.LastIndexOf(' ', ServerRowLength);
            if (cut <= 0) cut = Math.Min(ServerRowLength, rest.Length);
            rows.Add(rest[..cut].Trim());
            rest = rest[cut..].Trim();
        }
        for (int i = rows.Count - 1; i >= 0; i--)
            messages.Insert(0, new Message { text = rows[i], fromServer = true, senderTeamColor = GameSettings.HUDColor, timer = LineSeconds });
        int limit = Math.Max(0, GameSettings.chatMessagesLimit);
        while (messages.Count > limit) messages.RemoveAt(messages.Count - 1);
    }

    /// <summary>Counts the lines down; true when one expired this step (the drawn rows change).</summary>
    internal bool Age(float dt)
    {
        bool expired = false;
        foreach (var m in messages)
        {
            if (m.timer > 0) m.timer -= dt;
            else if (m.timer != -1)
            {
                m.timer = -1;
                expired = true;
            }
        }
        return expired;
    }

    /// <summary>A sender left: its flood window goes with it.</summary>
    internal void Forget(int senderId) => recent.Remove(senderId);

    [GeneratedRegex("<.*?>", RegexOptions.Singleline, matchTimeoutMilliseconds: 100)]
    private static partial Regex Markup();

    /// <summary>Every markup tag removed, control characters turned into spaces, cut to <see cref="MaxLineLength"/> characters.</summary>
    public static string Clean(string? text) => Clean(text, MaxLineLength);

    static string Clean(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        string stripped;
        try { stripped = Markup().Replace(text, ""); }
        catch (RegexMatchTimeoutException) { stripped = text.Replace("<", "", StringComparison.Ordinal).Replace(">", "", StringComparison.Ordinal); }
        // A half tag left over ("<b" with no end) must not open markup in the composed label.
        stripped = stripped.Replace("<", "", StringComparison.Ordinal).Replace(">", "", StringComparison.Ordinal);
        var sb = new StringBuilder(Math.Min(stripped.Length, maxLength * 2));
        int count = 0;
        var e = StringInfo.GetTextElementEnumerator(stripped);
        while (e.MoveNext() && count < maxLength)
        {
            string element = e.GetTextElement();
            sb.Append(element.Length == 1 && char.IsControl(element[0]) ? " " : element);
            count++;
        }
        return sb.ToString();
    }

    /// <summary>True when <paramref name="text"/> has anything but spaces (a line of only spaces is not sent).</summary>
    public static bool HasText(string? text) => !string.IsNullOrEmpty(text) && text.Replace(" ", "", StringComparison.Ordinal).Length > 0;
}

/// <summary>
/// Players muted on this peer, by their padded name: their chat lines are dropped here until the game
/// is closed (the list outlives the match and the room, not the process).
/// </summary>
public sealed class ChatMutes
{
    readonly HashSet<string> names = new(StringComparer.Ordinal);

    public static ChatMutes Of(PeerContext ctx) => ctx.Get<ChatMutes>();

    public bool IsMuted(string? name) => name is not null && names.Contains(name);

    public void Mute(string name) => names.Add(name);

    public void Unmute(string name) => names.Remove(name);

    /// <summary>Mutes or unmutes; returns whether the player is muted now.</summary>
    public bool Toggle(string name)
    {
        if (!names.Remove(name)) names.Add(name);
        return names.Contains(name);
    }
}
