using Quellburn.Engine;
using Quellburn.Net;
using Quellburn.Net.Replay;
using Quellburn.Net.Server;
using Quellburn.Net.Transport;

namespace Quellburn.Game;

/// <summary>
/// The desktop player's own demos: with the "RecordDemos" preference on (off unless turned on), every
/// match this client plays is recorded into the demos folder beside the preferences, and only the
/// newest <see cref="Keep"/> are kept.
/// </summary>
public sealed class ClientDemos
{
    public const string PrefsKey = "RecordDemos";
    public const int Keep = 20;

    /// <summary>The folder the demos go to; null records nothing.</summary>
    public string? folder;

    /// <summary>"demos" next to the preferences file.</summary>
    public static string Beside(string preferencesFile) => Path.Combine(Path.GetDirectoryName(preferencesFile) ?? ".", "demos");

    public static bool Enabled(PeerContext ctx) => ctx.Prefs.GetInt(PrefsKey, 0) != 0;

    public static void SetEnabled(PeerContext ctx, bool on)
    {
        ctx.Prefs.SetInt(PrefsKey, on ? 1 : 0);
        ctx.Prefs.Save();
    }

    /// <summary>Wraps a client's transport so that the rooms it plays in are recorded while the preference is on.</summary>
    public static RecordingTransport Wrap(PeerContext ctx, IClientTransport transport) =>
        new(transport, room => ctx.Get<ClientDemos>().Open(ctx, room));

    /// <summary>A recording of the room just entered, or null (the preference is off, no folder).</summary>
    public IRoomRecording? Open(PeerContext ctx, string room)
    {
        if (folder is null || !Enabled(ctx)) return null;
        Directory.CreateDirectory(folder);
        Prune(folder, Keep - 1);
        return new ReplayRecorder(new DemoWriter(folder, room, QuickJoin.GameVersion, "client " + DemoRecorder.RelayVersion));
    }

    /// <summary>Deletes the oldest demos of the folder until <paramref name="keep"/> are left (names sort by time).</summary>
    public static void Prune(string folder, int keep)
    {
        var all = Directory.GetFiles(folder, "*" + DemoFormat.Extension).OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToList();
        foreach (var old in all.Take(Math.Max(0, all.Count - keep)))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
