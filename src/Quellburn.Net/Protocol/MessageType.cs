namespace Quellburn.Net.Protocol;

/// <summary>Wire numbers of the messages. Stable: never renumber, only append.</summary>
public enum MessageType : byte
{
    Hello = 1,
    Welcome = 2,
    RoomList = 3,
    JoinOrCreate = 4,
    Joined = 5,
    JoinFailed = 6,
    LeaveRoom = 7,
    LeftRoom = 8,
    PlayerEntered = 9,
    PlayerLeft = 10,
    SetProperties = 11,
    RemoteCall = 12,
    Instantiate = 13,
    Destroy = 14,
    StateBatch = 15,
    Ping = 16,
    Pong = 17,
    RoomListQuery = 18,
    ServerNotice = 19,
    Redirect = 20,
}
