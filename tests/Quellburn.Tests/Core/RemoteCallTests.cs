/*
 * Checks the remote call catalogue from declaration to live traffic. The first test instantiates
 * the registered templates and matches their bound handlers against RemoteCalls, Owners and
 * Pending. The record tests then encode arguments with CallWriter and read them back with
 * CallReader, both intact and damaged. A two-player match shows that bad calls are dropped without
 * harming the room, and the size tests pin how many bytes a whole message takes. A new call
 * therefore needs a handler, an Owners entry and, if it goes on the wire, a row in Samples.
 */
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Tests.Match;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Core;

public class RemoteCallTests
{
    /// <summary>
    /// Entries whose handlers are being built. Remove an entry here when its handler lands; the catalogue
    /// test fails until you do.
    /// </summary>
    static readonly NetCall[] Pending = [];

    /// <summary>Where each call must be handled: the object it is addressed to.</summary>
    static readonly (string Template, NetCall[] Calls)[] Owners =
    [
        (ContentNames.Player,
        [
            RemoteCalls.FireRemoteRPC, RemoteCalls.FireRemoteRPCC4Fire, RemoteCalls.FireRemoteRPCC4Idle, RemoteCalls.DoReloadRemote,
            RemoteCalls.DamageRemote, RemoteCalls.KillPlayer, RemoteCalls.BoxC4Fire, RemoteCalls.DiffuseC4Now, RemoteCalls.WonCT,
            RemoteCalls.WonT, RemoteCalls.BombDmg, RemoteCalls.BombDmgLong, RemoteCalls.C4Dmg, RemoteCalls.C4DmgLong,
        ]),
        (BombTemplates.PlantedBomb, [RemoteCalls.Explode, RemoteCalls.Difuse2]),
        // The controller also takes the win announcement when the master has no avatar to send it from.
        (ContentNames.RoomController,
            [RemoteCalls.PostActivityRemote, RemoteCalls.PostActivityRemoteWeapons, RemoteCalls.SendChatRemote, RemoteCalls.WonCT, RemoteCalls.WonT]),
    ];

    [Fact]
    public void Every_catalogue_entry_has_its_handler_on_its_object_and_every_handler_is_in_the_catalogue()
    {
        var all = RemoteCalls.All;
        // Of the 19 calls, 15 travel between peers; the other four run only locally. Both counts
        // must be changed along with the catalogue.
        Assert.Equal(19, all.Count);
        Assert.Equal(15, all.Count(c => c.OnWire));
        Assert.Equal(all.Count, all.Select(c => c.Number).Distinct().Count());
        Assert.Equal(all.Count, all.Select(c => c.Name).Distinct().Count());
        Assert.All(all, c => Assert.InRange(c.Number, 1, Quellburn.Net.Protocol.NetLimits.MaxCallNumber));
        // Every public entry of the catalogue class is listed.
        var fields = typeof(RemoteCalls).GetFields().Select(f => f.GetValue(null)).OfType<NetCall>().ToList();
        // Reflection finds the public fields, so a call that is declared but left out of All fails
        // here. The comparison is ordered, so All must also be sorted by number.
        Assert.Equal(fields.OrderBy(c => c.Number), all);

        var ctx = new PeerContext("calls", 1) { Scenes = { RethrowExceptions = true } };
        var handled = new Dictionary<string, IReadOnlyList<NetCall>>();
        using (ctx.Enter())
        {
            GameTemplates.RegisterAll(ctx);
            // Handlers are known only once an object exists, so each template is instantiated and
            // its view asked what it bound. Templates without a NetView take no calls and are
            // skipped.
            foreach (var name in ctx.Templates.Names)
            {
                var view = GameObject.Instantiate(ctx.Templates.Get(name)!).GetComponent<NetView>();
                if (view is not null) handled[name] = view.HandledCalls;
            }
        }
        Assert.DoesNotContain(ctx.Log.Lines, l => l.Contains("bound twice", StringComparison.Ordinal));

        // Checked in both directions: a bound call must be in the catalogue, and a catalogue call
        // must be bound unless it is pending. A pending call that is already bound fails too, so
        // the list cannot go stale.
        var bound = handled.Values.SelectMany(h => h).ToHashSet();
        Assert.All(bound, c => Assert.Contains(c, all));
        Assert.All(all.Where(c => !Pending.Contains(c)), c => Assert.True(bound.Contains(c), $"{c.Name} has no handler"));
        Assert.All(Pending, c => Assert.False(bound.Contains(c), $"{c.Name} is handled now: take it out of the pending set"));
        foreach (var (template, calls) in Owners)
        {
            Assert.True(handled.ContainsKey(template), $"no networked template {template}");
            // Both sides are sorted and compared whole, so an extra handler on the object fails
            // just as a missing one does.
            Assert.Equal(calls.Except(Pending).OrderBy(c => c.Number), handled[template].OrderBy(c => c.Number));
        }
    }

    static string Long(int n) => new('x', n);

    /// <summary>One filled record per wire call, with the edge values of its fields.</summary>
    static readonly (NetCall Call, Func<CallWriter, object> Write, ReadFn Read)[] Samples =
    [
        Sample(RemoteCalls.FireRemoteRPC, default),
        Sample(RemoteCalls.FireRemoteRPCC4Fire, default),
        Sample(RemoteCalls.FireRemoteRPCC4Idle, default),
        Sample(RemoteCalls.DoReloadRemote, default),
        Sample(RemoteCalls.DamageRemote, new DamageRemoteArgs([int.MaxValue, PlayerNetwork.FallBodyPart, int.MinValue, 0, 1, 2, 3, 4], -1, -123456)),
        Sample(RemoteCalls.KillPlayer, new KillerArgs(int.MinValue)),
        Sample(RemoteCalls.BoxC4Fire, default),
        Sample(RemoteCalls.DiffuseC4Now, default),
        Sample(RemoteCalls.WonCT, default),
        Sample(RemoteCalls.WonT, default),
        Sample(RemoteCalls.Explode, default),
        Sample(RemoteCalls.Difuse2, default),
        Sample(RemoteCalls.PostActivityRemote, new ActivityReportArgs("", " Bob  joined", Long(ActivityReportArgs.MaxTextLength), 0, 2)),
        Sample(RemoteCalls.PostActivityRemoteWeapons, new ActivityReportArgs(" ä ", new string(' ', 15) + "[AK-47]Hd", "𝄞 team", 1, -7)),
        Sample(RemoteCalls.SendChatRemote, new SendChatRemoteArgs(" " + Long(32) + " ", Long(SendChatRemoteArgs.MaxTextLength - 2) + "ü€", 2, true)),
    ];

    /// <summary>
    /// Takes bytes and returns the boxed record, or null when the reader refused them.
    /// </summary>
    delegate object? ReadFn(byte[] bytes);

    /// <summary>
    /// Hides the record type behind two delegates so that different records fit in one table.
    /// Writing also returns the arguments for the later comparison. Reading counts as success only
    /// if the reader is Complete, which demands that the bytes were valid and used up exactly.
    /// </summary>
    static (NetCall, Func<CallWriter, object>, ReadFn) Sample<T>(NetCall<T> call, T args) where T : struct, ICallArgs<T> =>
        (call, w => { args.Write(w); return args; }, bytes =>
        {
            var r = new CallReader(bytes);
            var got = T.Read(ref r);
            return r.Complete ? got : null;
        });

    [Fact]
    public void Every_call_record_survives_a_round_trip_and_refuses_every_truncation_and_trailing_byte()
    {
        // Ordered comparison: Samples needs one row for each wire call, kept in number order.
        Assert.Equal(RemoteCalls.All.Where(c => c.OnWire).OrderBy(c => c.Number), Samples.Select(s => s.Call));
        foreach (var (call, write, read) in Samples)
        {
            var w = new CallWriter();
            var sent = write(w);
            var bytes = w.Span.ToArray();
            Assert.True(bytes.Length <= Quellburn.Net.Protocol.NetLimits.MaxCallPayloadBytes, call.Name);
            Assert.Equivalent(sent, read(bytes), strict: true);
            // Each proper prefix must be refused, so no field may quietly default when its bytes
            // are missing. A record that encodes to no bytes skips this loop and is covered by the
            // trailing byte below.
            for (int n = 0; n < bytes.Length; n++) Assert.True(read(bytes[..n]) is null, $"{call.Name} took {n} of {bytes.Length} bytes");
            Assert.True(read([.. bytes, 0]) is null, $"{call.Name} took a trailing byte");
        }
    }

    /// <summary>
    /// The first row goes through the real writer with one value too many, which tests the reader's
    /// cap; the others are raw bytes with an impossible length or number.
    /// </summary>
    public static TheoryData<string, byte[]> Absurd() => new()
    {
        { "array over its cap", Encode(w => { w.WriteInts(new int[DamageRemoteArgs.MaxValues + 1]); w.WriteInt(1); }) },
        { "array longer than the bytes", [0xFF, 0xFF, 0xFF, 0x0F, 2] },
        { "varint of six bytes", [3, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0, 0, 2] },
    };

    /// <summary>
    /// Each row spoils one thing in an otherwise full record, so the refusal can be traced to that
    /// field.
    /// </summary>
    public static TheoryData<string, byte[]> AbsurdChat() => new()
    {
        { "name over its cap", Encode(new SendChatRemoteArgs(Long(SendChatRemoteArgs.MaxNameLength + 1), "hi", 1, false).Write) },
        { "text over its cap", Encode(new SendChatRemoteArgs(" a ", Long(SendChatRemoteArgs.MaxTextLength + 1), 1, false).Write) },
        { "string length beyond the bytes", [0x7F, 0x61, 1, 0x61, 2, 0] },
        { "bad utf-8", [2, 0xC3, 0x28, 1, 0x61, 2, 0] },
        { "bool of 2", [1, 0x61, 1, 0x61, 2, 2] },
    };

    static byte[] Encode(Action<CallWriter> write)
    {
        var w = new CallWriter();
        write(w);
        return w.Span.ToArray();
    }

    [Theory]
    [MemberData(nameof(Absurd))]
    public void A_damage_record_refuses_absurd_input(string what, byte[] bytes)
    {
        var r = new CallReader(bytes);
        // Read does not report failure by throwing; it still returns a record, and the refusal
        // shows only in Complete. Callers must check that before using the result.
        DamageRemoteArgs.Read(ref r);
        Assert.False(r.Complete, what);
    }

    [Theory]
    [MemberData(nameof(AbsurdChat))]
    public void A_chat_record_refuses_absurd_input(string what, byte[] bytes)
    {
        var r = new CallReader(bytes);
        SendChatRemoteArgs.Read(ref r);
        Assert.False(r.Complete, what);
    }

    [Fact]
    public void Bad_calls_from_the_wire_are_dropped_counted_and_logged_at_most_once_a_second()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        // The calls are addressed to an avatar's view, so both peers must have both avatars before
        // anything is sent.
        Assert.True(rig.RunUntil(() => AvatarOf(a, b) is not null && AvatarOf(b, a) is not null, 10));
        var victim = AvatarOf(b, a)!;
        int view = victim.View!.viewID;
        // Uses b's network client directly, because the session's own RPC method would refuse such
        // calls before sending; the end of this test shows that.
        var wire = ((NetClientBackend)NetSession.Of(b).Backend!).Client;
        var session = NetSession.Of(a);
        rig.Run(1.1); // past any earlier drop's quiet second
        int before = session.Dropped;
        int logBefore = a.Log.Lines.Count(l => l.StartsWith("Dropped", StringComparison.Ordinal));

        wire.Rpc(view, RemoteCalls.DamageRemote.Number, Quellburn.Net.RpcTarget.Others, [0xFF, 0xFF, 0xFF, 0x0F]); // array of a billion
        wire.Rpc(view, 999, Quellburn.Net.RpcTarget.Others);                                                       // no such call
        wire.Rpc(view, RemoteCalls.BombDmg.Number, Quellburn.Net.RpcTarget.Others, Encode(new KillerArgs(Me(b).ID).Write)); // local only
        wire.Rpc(view, RemoteCalls.KillPlayer.Number, Quellburn.Net.RpcTarget.Others, [2, 2]);                     // trailing byte
        for (int i = 0; i < 30; i++) wire.Rpc(view, RemoteCalls.PostActivityRemote.Number, Quellburn.Net.RpcTarget.Others, [1]); // not on avatars
        rig.Run(0.5);

        // Four different bad calls plus the 30 repeats make 34. Each is counted, even when its log
        // line is held back.
        Assert.Equal(34, session.Dropped - before);
        int logged = a.Log.Lines.Count(l => l.StartsWith("Dropped", StringComparison.Ordinal)) - logBefore;
        // The burst arrives within half a second of simulated time, so the limit allows one line,
        // or two if it straddles the edge of a quiet period.
        Assert.InRange(logged, 1, 2);
        // A missing property also reads as 100, so this holds whether or not health has been
        // published yet.
        Assert.Equal(100, Me(a).customProperties.GetInt(PlayerKeys.PlayerHP, 100));

        // Still a working room: a real hit goes through.
        Shoot(b, a);
        Assert.True(rig.RunUntil(() => Me(a).customProperties.GetInt(PlayerKeys.PlayerHP, 100) < 100, 2));

        // What receivers would refuse is refused at the sender: not run there, not sent.
        int feedA = Rc(a)!.actionReports.Count, feedB = Rc(b)!.actionReports.Count, droppedB = NetSession.Of(b).Dropped;
        // The text is one character over its cap. RpcTarget.All would normally run the call on b
        // as well, so the unchanged feeds on both sides show that it neither ran locally nor
        // reached a.
        In(b, () => Rc(b)!.GetComponent<NetView>()!.RPC(RemoteCalls.PostActivityRemote, RpcTarget.All,
            new ActivityReportArgs("", new string('x', ActivityReportArgs.MaxTextLength + 1), "", 0, 0)));
        rig.Run(0.5);
        // The refusal is counted as a drop on the sender's own session.
        Assert.Equal(droppedB + 1, NetSession.Of(b).Dropped);
        Assert.Equal((feedA, feedB), (Rc(a)!.actionReports.Count, Rc(b)!.actionReports.Count));
    }
}

/// <summary>
/// Pins the encoded size of common calls, so that a change to the message format which makes them
/// larger is noticed.
/// </summary>
public class RemoteCallSizeTests
{
    /// <summary>
    /// Measures the whole encoded message, not just the arguments: the payload is wrapped with view
    /// id, call number and sender as it would be for sending. The ids passed in are realistic
    /// because their values may affect the size.
    /// </summary>
    static int DatagramBytes<T>(int viewId, NetCall<T> call, T args) where T : struct, ICallArgs<T>
    {
        var w = new CallWriter();
        args.Write(w);
        var m = new Quellburn.Net.Protocol.Messages.RemoteCallMessage { ViewId = viewId, Call = call.Number, Sender = 3, Payload = w.Span.ToArray() };
        return Quellburn.Net.Protocol.MessageCodec.Encode(m).Length;
    }

    /// <summary>
    /// The sizes are exact, so a deliberate change to the encoding must update them.
    /// </summary>
    [Fact]
    public void Typical_calls_fit_in_a_few_bytes()
    {
        // A rifle head shot on actor 2's avatar (stamped with its time, 20 minutes into the relay's day), a team
        // choice and a shot; was 26, 53 and 20 bytes with names and tagged values.
        Assert.Equal(16, DatagramBytes(2001, RemoteCalls.DamageRemote, new DamageRemoteArgs([2, 1, 3], 3, HitCheck.Stamp(1234.5))));
        // Text dominates here: 11 characters of message and 7 of team name make 18 of the 30
        // bytes.
        Assert.Equal(30, DatagramBytes(100, RemoteCalls.PostActivityRemote, new ActivityReportArgs("", " Bob joined", "Counter", 0, 1)));
        Assert.Equal(7, DatagramBytes(2001, RemoteCalls.FireRemoteRPC, default));
    }
}
