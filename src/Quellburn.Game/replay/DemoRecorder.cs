using Quellburn.Net.Replay;
using Quellburn.Net.Server;

namespace Quellburn.Game;

/// <summary>
/// Records every room of a relay into demo files in one folder, one file per room's match. The folder
/// is the operator's; room names only ever become a sanitised part of a file name.
/// </summary>
public sealed class DemoRecorder : IRecordingHost
{
    readonly string directory;
    readonly Action<string>? log;
    readonly List<DemoWriter> writers = new();

    public DemoRecorder(string directory, Action<string>? log = null)
    {
        this.directory = Path.GetFullPath(directory);
        this.log = log;
        Directory.CreateDirectory(this.directory);
    }

    /// <summary>The relay's version, written into every demo's header.</summary>
    public static string RelayVersion => typeof(RelayServer).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>The demos written or being written, for tests and the relay's log.</summary>
    public IReadOnlyList<DemoWriter> Writers
    {
        get { lock (writers) return writers.ToList(); }
    }

    public IRoomRecording? RoomOpened(string version, string roomName) => new MatchRecording(() => NewWriter(version, roomName));

    DemoWriter NewWriter(string version, string roomName)
    {
        var writer = new DemoWriter(directory, roomName, version, RelayVersion);
        // Relay loops of one process share the recorder, each on its own thread.
        lock (writers)
        {
            writers.RemoveAll(w => w.IsFinished && writers.Count > 256);
            writers.Add(writer);
        }
        return writer;
    }
}
