/*
 * Checks the wire format: every message type is encoded, decoded and encoded again, and damaged or
 * oversized input must be refused with a ProtocolException. Sample supplies one filled message per
 * type, and AllTypes feeds every MessageType value to the round-trip theory. A separate test pins
 * the wire numbers, and the last one checks the packed state records written by StateWriter and
 * read by StateReader, which trade precision for size.
 */
using System.Numerics;
using Quellburn.Net;
using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;

namespace Quellburn.Tests.Net;

public class MessageRoundTripTests
{
    /// <summary>
    /// Holds an int, a float, a string with spaces and a non-ASCII letter, a PlayerRef and a null,
    /// so every message carrying a table tests all five kinds of value.
    /// </summary>
    static PropertyTable Table() => new() { ["GameStatus"] = 3, ["ReferenceTime"] = 1.5f, ["C4Who"] = " ä ", ["WinningPlayer"] = new PlayerRef(7), ["Gone"] = null };

    /// <summary>One filled instance of every message type, by wire number.</summary>
    public static TheoryData<byte> AllTypes() => new(Enum.GetValues<MessageType>().Select(t => (byte)t));

    /// <summary>
    /// A type without an arm here throws. As the theory runs over the whole enum, a newly added
    /// message type fails until it is given a sample.
    /// </summary>
    static INetMessage Sample(MessageType type) => type switch
    {
        MessageType.Hello => new HelloMessage { Version = "v2.7.7", PlayerName = " Bob " },
        MessageType.Welcome => new WelcomeMessage { ConnectionId = 42, ServerTime = 1234.5678 },
        MessageType.RoomList => new RoomListMessage
        {
            PlayersOnline = 300, TotalRooms = 250, Page = 2, PageCount = 3,
            Rooms = [new RoomInfo { Name = "Alpha", PlayerCount = 3, MaxPlayers = 16, IsOpen = true, CustomProperties = Table() }],
        },
        MessageType.JoinOrCreate => new JoinOrCreateMessage
        {
            RoomName = "Alpha",
            Options = new RoomOptions { IsVisible = false, MaxPlayers = 12, CustomRoomProperties = Table(), CustomRoomPropertiesForLobby = ["MapName", "GameMode"] },
            Ticket = "dGlja2V0.bWFj",
        },
        MessageType.Joined => new JoinedMessage
        {
            RoomName = "Alpha", LocalActor = 3, MasterActor = 1, MaxPlayers = 16, IsOpen = true, CleanupCacheOnLeave = true, Created = true,
            RoomProperties = Table(),
            Players = [new JoinedMessage.PlayerEntry { Actor = 1, Name = " a ", Properties = Table() }, new JoinedMessage.PlayerEntry { Actor = 3, Name = " c " }],
        },
        MessageType.JoinFailed => new JoinFailedMessage { RoomName = "Alpha", Reason = "room full" },
        MessageType.LeaveRoom => new LeaveRoomMessage(),
        MessageType.LeftRoom => new LeftRoomMessage(),
        MessageType.PlayerEntered => new PlayerEnteredMessage { Actor = 9, Name = " n ", Properties = Table() },
        MessageType.PlayerLeft => new PlayerLeftMessage { Actor = 1, MasterActor = 2 },
        MessageType.SetProperties => new SetPropertiesMessage { TargetActor = 2, Sender = 5, Properties = Table() },
        MessageType.RemoteCall => new RemoteCallMessage
        {
            ViewId = 2001, Call = 5, Target = RpcTarget.AllBuffered, Sender = 2, Payload = [3, 2, 3, 0xFE, 0xFF, 0xFF, 0xFF, 0x0F, 5],
        },
        MessageType.Instantiate => new InstantiateMessage
        {
            ViewId = 3001, Owner = 3, Template = "PlayerT", Position = new Vector3(1.5f, -2, 1e6f),
            Rotation = Quaternion.CreateFromYawPitchRoll(1, 0.5f, 0.25f),
        },
        MessageType.Destroy => new DestroyMessage { ViewId = 3001, Sender = 1 },
        MessageType.StateBatch => new StateBatchMessage { Records = [new(2001, 2, -5, [1, 2, 3]), new(166, 1, int.MaxValue, [])] },
        MessageType.Ping => new PingMessage { ClientTime = 0.25 },
        MessageType.Pong => new PongMessage { ClientTime = 0.25, ServerTime = 99.125 },
        MessageType.Redirect => new RedirectMessage { RoomName = "Alpha", Host = "10.1.2.3", Port = 27016, Ticket = "dGlja2V0.bWFj" },
        MessageType.RoomListQuery => new RoomListQueryMessage { Query = new RoomListQuery { Order = RoomListOrder.Name, HideFull = true, Name = "Alpha" } },
        MessageType.ServerNotice => new ServerNoticeMessage { Closing = true, Text = "Kicked by the server: ça suffit" },
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Every_message_survives_a_round_trip_and_every_truncation_is_refused(byte wireNumber)
    {
        var type = (MessageType)wireNumber;
        var original = Sample(type);
        Assert.Equal(type, original.Type);
        byte[] bytes = MessageCodec.Encode(original);
        // The first byte on the wire is the type number, which the decoder needs to choose the
        // message class.
        Assert.Equal(wireNumber, bytes[0]);

        var decoded = MessageCodec.Decode(bytes);
        Assert.IsType(original.GetType(), decoded);
        // Comparing the encodings covers nested tables and lists without needing equality on the
        // message classes.
        Assert.Equal(bytes, MessageCodec.Encode(decoded));

        // Tries every prefix, from empty to one byte short: a 10-byte message is cut to lengths 0
        // to 9, and none may pass as a shorter valid message.
        for (int n = 0; n < bytes.Length; n++)
            Assert.Throws<ProtocolException>(() => MessageCodec.Decode(bytes.AsSpan(0, n)));
        // Leftover bytes are refused too, so a message must fill its buffer exactly.
        Assert.Throws<ProtocolException>(() => MessageCodec.Decode([.. bytes, 0]));
    }

    [Fact]
    public void Wire_numbers_are_stable()
    {
        // GetValues returns the members in order of value, so the text follows the numbers and not
        // the order of declaration. A new member must be added to the expected text.
        Assert.Equal(
            "Hello=1 Welcome=2 RoomList=3 JoinOrCreate=4 Joined=5 JoinFailed=6 LeaveRoom=7 LeftRoom=8 PlayerEntered=9 PlayerLeft=10 " +
            "SetProperties=11 RemoteCall=12 Instantiate=13 Destroy=14 StateBatch=15 Ping=16 Pong=17 RoomListQuery=18 ServerNotice=19 Redirect=20",
            string.Join(" ", Enum.GetValues<MessageType>().Select(t => $"{t}={(byte)t}")));
    }

    [Fact]
    public void Oversized_names_values_and_messages_are_refused()
    {
        // Encode lets the long name through and Decode is what refuses it. A receiver therefore
        // does not depend on the sender's checks.
        var longName = MessageCodec.Encode(new HelloMessage { Version = "v", PlayerName = new string('n', 33) });
        Assert.Throws<ProtocolException>(() => MessageCodec.Decode(longName));
        var bigValue = MessageCodec.Encode(new SetPropertiesMessage { Properties = new PropertyTable { ["k"] = new string('v', 1025) } });
        Assert.Throws<ProtocolException>(() => MessageCodec.Decode(bigValue));
        // One byte over the limit is enough to be refused, whatever the content.
        Assert.Throws<ProtocolException>(() => MessageCodec.Decode(new byte[NetLimits.MaxMessageBytes + 1]));
        // 200 is no message type, as the numbers end at 20.
        Assert.Throws<ProtocolException>(() => MessageCodec.Decode([200]));
    }

    [Fact]
    public void State_records_keep_their_values_within_the_documented_precision()
    {
        var w = new StateWriter();
        var pos = new Vector3(123.4567f, -0.0004f, -8000.25f);
        // Values that cannot be packed as they are: 1e9 is clamped to one resolution step below
        // 8192 and NaN becomes 0, while the ordinary 3 beside them comes back exactly.
        var aim = new Vector3(1e9f, float.NaN, 3);
        w.WriteVector3(pos);
        w.WriteVector3(aim);
        w.WriteInt(17);
        w.WriteBool(true);
        w.WriteInt(4);
        var rot = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        w.WriteQuaternion(rot);
        w.WriteFloat(0.1f);
        // Each vector takes 9 bytes, 3 per component. The small ints and the bool take 1 each, the
        // quaternion 8 and the float 4, which makes 33.
        Assert.Equal(9 + 9 + 1 + 1 + 1 + 8 + 4, w.Length);

        var r = new StateReader();
        r.Reset(w.Span.ToArray());
        var gotPos = r.ReadVector3();
        Assert.True(Vector3.Distance(pos, gotPos) <= StateWriter.PositionResolution);
        Assert.Equal(new Vector3(8192 - StateWriter.PositionResolution, 0, 3), r.ReadVector3());
        Assert.Equal((17, true, 4), (r.ReadInt(), r.ReadBool(), r.ReadInt()));
        var q = r.ReadQuaternion();
        // The difference is taken component by component, so the sign must survive as well: the
        // negated quaternion is the same rotation but would fail here.
        Assert.True((q - rot).Length() < 1e-4f);
        Assert.Equal(0.1f, r.ReadFloat());
        Assert.False(r.Overrun);
        // Reading past the end gives 0 and sets Overrun without throwing. A caller must therefore
        // check Overrun before using what it read.
        Assert.Equal(0, r.ReadInt());
        Assert.True(r.Overrun);
    }
}
