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
    public IReadOnlyList<DemoWriter> Writers => writers;

    public IRoomRecording? RoomOpened(string version, string roomName)
    {
        var writer = new DemoWriter(directory, roomName, version, RelayVersion);
        writers.Add(writer);
        if (writers.Count > 256) writers.RemoveAll(w => w.Path is not null && w.BytesWritten > 0 && !ReferenceEquals(w, writer) && Finished(w));
        log?.Invoke($"recording room '{roomName}' into {directory}");
        return new ReplayRecorder(writer);
    }

    static bool Finished(DemoWriter w) => w.IsFinished;
}
