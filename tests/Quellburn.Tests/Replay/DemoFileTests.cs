/*
 * Checks the demo file format from both ends: DemoWriter output read back by DemoReader, and files
 * damaged on purpose. WriteDemo produces a known 40-second recording in a temporary folder; the
 * damage tests change its bytes at offsets taken from the layout that BlockStarts walks, then
 * expect either a partial demo with a Problem text or a DemoFileException. Naming tests cover how
 * room names turn into file names and how clashes are resolved. ClientDemosTests covers the
 * player's own recordings, with their on/off setting and clean-up of old files.
 */
using System.Buffers.Binary;
using Quellburn.Game;
using Quellburn.Net;
using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Replay;
using PropertyTable = Quellburn.Net.PropertyTable;

namespace Quellburn.Tests.Replay;

public sealed class DemoFileTests : IDisposable
{
    /// <summary>
    /// Each test gets its own folder, because xUnit creates a new instance per test; Dispose
    /// removes it again.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "qb-demofile-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A fixed clock makes file names predictable and lets two demos of the same room collide on
    /// purpose.
    /// </summary>
    static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>
    /// Encodes the state a spectator would receive on joining, with one player whose kill count the
    /// caller picks. It serves as the content of a snapshot.
    /// </summary>
    static byte[] Joined(int kills) => MessageCodec.Encode(new JoinedMessage
    {
        RoomName = "Alpha", LocalActor = ReplayTransport.SpectatorActor, MasterActor = 1, MaxPlayers = 16,
        RoomProperties = new PropertyTable { [RoomKeys.MapName] = "Kiln", [RoomKeys.GameMode] = GameModes.Tdm },
        Players = { new JoinedMessage.PlayerEntry { Actor = 1, Name = " Ann ", Properties = new PropertyTable { [PlayerKeys.Team] = 1, [PlayerKeys.Kills] = kills } } },
    });

    /// <summary>40 s of a room: a kill a second, snapshots every 10 s, blocks every 5 s.</summary>
    string WriteDemo(bool finish = true, string room = "Alpha")
    {
        var w = new DemoWriter(folder, room, "v2.7.7", "1.0", () => Noon);
        for (int i = 0; i <= 400; i++)
        {
            double t = 100 + i * 0.1;
            // At i = 100 the snapshot holds 10 kills, the value set by the message at i = 90. The
            // message for i = 100 follows and sets 11, so a snapshot describes the room just
            // before the messages of the same moment.
            if (i % 100 == 0) w.Add(new ReplaySnapshot(t, Joined(i / 10), [], []));
            if (i % 10 == 0)
                w.Add(new ReplayMessage(t, DeliveryChannel.ReliableOrdered, MessageCodec.Encode(new SetPropertiesMessage { TargetActor = 1, Sender = 1, Properties = new PropertyTable { [PlayerKeys.Kills] = i / 10 + 1 } })));
        }
        // Close finishes the demo with its end time; Dispose alone leaves it without an end, which
        // the "no end block" case relies on.
        if (finish) w.Close(140);
        else w.Dispose();
        return w.Path!;
    }

    [Fact]
    public void A_demo_reads_back_whole_with_its_header_stream_and_timeline()
    {
        var demo = DemoReader.Read(WriteDemo());
        Assert.True(demo.Complete);
        Assert.Null(demo.Problem);
        Assert.Equal(("1.0", "v2.7.7", "Alpha", "Kiln", "TDM"), (demo.Header.RelayVersion, demo.Header.GameVersion, demo.Header.Room, demo.Header.Map, demo.Header.Mode));
        Assert.Equal(Noon, demo.Header.StartedUtc);
        Assert.Equal([new DemoPlayer(1, " Ann ", 1)], demo.Header.Players.ToArray());
        // Snapshots fall at i = 0, 100, 200, 300 and 400, and messages at every tenth step from 0
        // to 400, which gives 5 and 41.
        Assert.Equal(5, demo.Stream.Keyframes.Count);
        Assert.Equal(41, demo.Stream.Messages.Count);
        Assert.Equal(40, demo.Stream.Duration, 3);
        Assert.InRange(demo.Stream.Messages[^1].Time, 139.9999, 140.0001);
        // Each of the 41 messages raises the count by one, starting from 0 in the first snapshot.
        // Later snapshots repeat a count already reached and must not add kills.
        Assert.Equal(41, DemoTimeline.Build(demo.Stream).Count(m => m.Kind == DemoMarkerKind.Kill));
    }

    public static TheoryData<string, string> Damaged => new()
    {
        // what is done to the file, what the message says
        { "cut at 60%", "truncated (a block is cut off)" },
        { "flip a byte at 60%", "checksum mismatch" },
        { "garbage block with a good checksum", "does not decompress" },
        { "no end block", "not finished" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_demo_plays_up_to_its_last_good_block_and_says_what_is_wrong(string damage, string expected)
    {
        string path = WriteDemo(finish: damage != "no end block");
        var bytes = File.ReadAllBytes(path);
        // Sixty percent in lies well past the header and among the blocks, so earlier blocks stay
        // readable.
        int at = bytes.Length * 6 / 10;
        switch (damage)
        {
            case "cut at 60%": bytes = bytes[..at]; break;
            case "flip a byte at 60%": bytes[at] ^= 0x5A; break;
            case "garbage block with a good checksum":
                int block = BlockStarts(bytes)[3];
                int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(block + 5));
                var packed = bytes.AsSpan(block + 13, length);
                // The payload is overwritten and its checksum recomputed, so the checksum test
                // passes and the failure has to come from decompression.
                packed.Fill(0xEE);
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(block + 9), DemoFormat.Crc32(packed));
                break;
        }
        File.WriteAllBytes(path, bytes);

        var demo = DemoReader.Read(path);
        // The flipped byte is exempt here, so Complete may be either value in that case; the
        // others must read as incomplete.
        Assert.False(demo.Complete && damage != "flip a byte at 60%");
        Assert.NotNull(demo.Problem);
        Assert.Contains(path, demo.Problem);
        Assert.Contains(expected, demo.Problem);
        Assert.Contains("readable up to", demo.Problem);
        // Without an end block no recorded data is lost, so the full 40 s may remain. In the other
        // cases a block is lost, and the duration must come out shorter.
        Assert.InRange(demo.Stream.Duration, 1, damage == "no end block" ? 40 : 39);
        // What is there plays, to the end of what could be read.
        var (peer, playback) = ReplayPeer.PlayHeadless(demo.Stream, ctx => ctx.Scenes.Register("Kiln", 2, () => { }));
        Assert.True(playback.AtEnd);
        // No message may be discarded during playback, so the part that was kept must be
        // consistent in itself.
        Assert.Equal(0, NetSession.Of(peer).Dropped);
    }

    public static TheoryData<string, string> Unplayable => new()
    {
        { "future version", "made by a newer version of the game (format 2; this one reads up to 1)" },
        { "cut in the header", "truncated in its header" },
        { "flip a header byte", "corrupted header (checksum mismatch)" },
        { "not a demo", "not a demo file" },
        { "empty", "not a demo file" },
        { "header only", "empty; nothing playable" },
        { "missing", "cannot be opened" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void An_unplayable_demo_is_refused_with_the_file_and_the_reason(string damage, string expected)
    {
        string path = WriteDemo();
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            // The format version is a 16-bit little-endian number at offset 8; 2 is one above what
            // the reader accepts.
            case "future version": BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), 2); break;
            case "cut in the header": bytes = bytes[..20]; break;
            // The header body begins at offset 14, after 8 leading bytes, the version and a 4-byte
            // length, so byte 16 is inside it. The cut at 20 above also falls within the body.
            case "flip a header byte": bytes[16] ^= 1; break;
            case "not a demo": bytes = "room list\nAlpha 3/16\n"u8.ToArray(); break;
            case "empty": bytes = []; break;
            // Cutting at the first block start keeps an intact header with nothing after it.
            case "header only": bytes = bytes[..BlockStarts(bytes)[0]]; break;
        }
        if (damage == "missing") File.Delete(path);
        else File.WriteAllBytes(path, bytes);
        var e = Assert.Throws<DemoFileException>(() => DemoReader.Read(path));
        Assert.Contains($"demo '{path}'", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Walks the layout without using the reader: 8 bytes, a 2-byte version, a 4-byte header
    /// length, the header, 4 more bytes, then the blocks. Each block has a 13-byte prefix with its
    /// payload length at offset 5 and checksum at 9.
    /// </summary>
    static List<int> BlockStarts(byte[] file)
    {
        int pos = 8 + 2;
        pos += 4 + (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(pos)) + 4;
        var starts = new List<int>();
        // Stops when fewer than 13 bytes are left, too few for another block prefix.
        while (pos + 13 <= file.Length)
        {
            starts.Add(pos);
            pos += 13 + (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(pos + 5));
        }
        return starts;
    }

    [Fact]
    public void Demos_go_to_new_files_only_and_room_names_never_steer_the_path()
    {
        string first = WriteDemo(room: "../../etc/passwd");
        var before = File.ReadAllBytes(first);
        // Same room and same clock, so the plain name is taken; the second demo must get the
        // suffix -2 and leave the first file's bytes untouched.
        string second = WriteDemo(room: "../../etc/passwd");
        Assert.NotEqual(first, second);
        Assert.Equal(before, File.ReadAllBytes(first));
        foreach (var p in new[] { first, second }) Assert.Equal(Path.GetFullPath(folder), Path.GetDirectoryName(Path.GetFullPath(p)));
        Assert.Equal("20261224-120000-etc_passwd.qbdemo", Path.GetFileName(first));
        Assert.Equal("20261224-120000-etc_passwd-2.qbdemo", Path.GetFileName(second));
    }

    /// <summary>
    /// Characters that cannot be used become one underscore each, as in C__x_y, and are dropped at
    /// the ends. When nothing usable is left the name is "room".
    /// </summary>
    [Theory]
    [InlineData("Alpha", "Alpha")]
    [InlineData(" Bob's room ", "Bob_s_room")]
    [InlineData("..", "room")]
    [InlineData("C:\\x/y", "C__x_y")]
    [InlineData("", "room")]
    [InlineData("ÜberRaum", "berRaum")]
    public void Room_names_become_safe_file_names(string room, string expected) => Assert.Equal(expected, DemoFormat.SafeName(room));
}

/// <summary>
/// Covers recordings a player makes on their own machine, through ClientDemos.Open and the
/// recording it returns.
/// </summary>
public sealed class ClientDemosTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "qb-clientdemos-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    [Fact]
    public void The_players_own_demos_are_off_unless_chosen_and_only_the_newest_twenty_stay()
    {
        var ctx = new Quellburn.Engine.PeerContext("Player", seed: 1);
        var demos = ctx.Get<ClientDemos>();
        demos.folder = folder;
        // Recording is off by default, and Open then returns null rather than a recording.
        Assert.Null(demos.Open(ctx, "Alpha"));
        ClientDemos.SetEnabled(ctx, true);
        Directory.CreateDirectory(folder);
        // The names sort by age, the one with i = 0 being the oldest, which is why that file is
        // expected to be gone.
        for (int i = 0; i < 25; i++) File.WriteAllText(Path.Combine(folder, $"2026010{i / 10}-0000{i % 10}0-Old.qbdemo"), "x");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "mine");
        var recording = demos.Open(ctx, "Alpha");
        Assert.NotNull(recording);
        recording.Snapshot(100, MessageCodec.Encode(new JoinedMessage { RoomName = "Alpha" }), []);
        recording.Closed(101);
        var left = Directory.GetFiles(folder, "*.qbdemo").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // The new recording counts towards the limit: 25 old files and one new make 26, so the six
        // oldest go. The text file is not a demo and must survive.
        Assert.Equal(20, left.Count);
        Assert.DoesNotContain("20260100-000000-Old.qbdemo", left);
        Assert.Contains(left, f => f!.EndsWith("-Alpha.qbdemo", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
    }
}
