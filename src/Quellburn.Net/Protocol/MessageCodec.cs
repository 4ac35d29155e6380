/*
 * Maps between message objects and their wire bytes. Encode writes the type byte and lets the
 * message write its own fields; Decode checks the size, reads the type byte and hands the reader
 * to the matching Read method. The two sides have to agree: a message type without a case in
 * Decode can be sent but is rejected on arrival.
 */
using Quellburn.Net.Protocol.Messages;

namespace Quellburn.Net.Protocol;

/// <summary>Turns messages into datagrams (type byte, then the message) and back.</summary>
public static class MessageCodec
{
    /// <summary>
    /// The writer is reset first, so one writer can serve many messages, but the bytes of the
    /// previous message must be used or copied before the next call.
    /// </summary>
    public static void Encode(INetMessage message, NetWriter w)
    {
        w.Reset();
        w.WriteByte((byte)message.Type);
        message.Write(w);
    }

    public static byte[] Encode(INetMessage message)
    {
        var w = new NetWriter();
        Encode(message, w);
        return w.ToArray();
    }

    /// <summary>
    /// Parses one datagram; any malformed or oversized input is a <see cref="ProtocolException"/>. The server
    /// takes at most <see cref="NetLimits.MaxMessageBytes"/>; clients pass <see cref="NetLimits.MaxServerMessageBytes"/>.
    /// </summary>
    public static INetMessage Decode(ReadOnlySpan<byte> data, int maxBytes = NetLimits.MaxMessageBytes)
    {
        if (data.Length == 0) throw new ProtocolException("empty message");
        // The limit is checked before parsing. Callers that read server messages must pass the
        // client limit, as the default is the one for the server's input.
        if (data.Length > maxBytes) throw new ProtocolException("message too large");
        var r = new NetReader(data);
        // The reader goes by ref so that its position after the fields comes back here; with a
        // copy, the end check below would still stand just behind the type byte.
        INetMessage m = (MessageType)r.ReadByte() switch
        {
            MessageType.Hello => HelloMessage.Read(ref r),
            MessageType.Welcome => WelcomeMessage.Read(ref r),
            MessageType.RoomList => RoomListMessage.Read(ref r),
            MessageType.JoinOrCreate => JoinOrCreateMessage.Read(ref r),
            MessageType.Joined => JoinedMessage.Read(ref r),
            MessageType.JoinFailed => JoinFailedMessage.Read(ref r),
            MessageType.LeaveRoom => LeaveRoomMessage.Read(ref r),
            MessageType.LeftRoom => LeftRoomMessage.Read(ref r),
            MessageType.PlayerEntered => PlayerEnteredMessage.Read(ref r),
            MessageType.PlayerLeft => PlayerLeftMessage.Read(ref r),
            MessageType.SetProperties => SetPropertiesMessage.Read(ref r),
            MessageType.RemoteCall => RemoteCallMessage.Read(ref r),
            MessageType.Instantiate => InstantiateMessage.Read(ref r),
            MessageType.Destroy => DestroyMessage.Read(ref r),
            MessageType.StateBatch => StateBatchMessage.Read(ref r),
            MessageType.Ping => PingMessage.Read(ref r),
            MessageType.Pong => PongMessage.Read(ref r),
            MessageType.RoomListQuery => RoomListQueryMessage.Read(ref r),
            MessageType.ServerNotice => ServerNoticeMessage.Read(ref r),
            MessageType.Redirect => RedirectMessage.Read(ref r),
            _ => throw new ProtocolException("unknown message type"),
        };
        // Bytes left over after the last field make the whole message malformed.
        r.ExpectEnd();
        return m;
    }
}
