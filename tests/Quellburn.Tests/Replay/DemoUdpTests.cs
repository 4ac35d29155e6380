/*
 * Runs a relay on a real UDP socket with two clients and checks that the room they share ends up
 * in one complete demo. The clients join, one sets room properties, and the relay is then stopped,
 * which must finish the file before it is read.
 */
using Quellburn.Game;
using PropertyTable = Quellburn.Net.PropertyTable;
using RoomOptions = Quellburn.Net.RoomOptions;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Server;
using Quellburn.Tests.Net;

namespace Quellburn.Tests.Replay;

public sealed class DemoUdpTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "qb-demoudp-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    [Fact]
    public void A_relay_on_a_socket_records_its_room_and_finishes_the_demo_when_it_stops()
    {
        var recorder = new DemoRecorder(folder);
        var rig = new UdpRig(new RelayServerOptions { Recordings = recorder, ExemptLoopback = true });
        var a = rig.Connect(" a ");
        var b = rig.Connect(" b ");
        a.JoinOrCreateRoom("Alpha/../x", new RoomOptions { MaxPlayers = 8 });
        Assert.True(rig.PumpUntil(() => a.InRoom));
        b.JoinOrCreateRoom("Alpha/../x", new RoomOptions { MaxPlayers = 8 });
        Assert.True(rig.PumpUntil(() => b.InRoom));
        a.SetRoomProperties(new PropertyTable { ["MapName"] = "Kiln", ["Clock"] = 7 });
        // Waits until the other client sees the change, which proves the relay has handled it
        // before being stopped.
        Assert.True(rig.PumpUntil(() => b.CurrentRoom!.Properties.ContainsKey("Clock")));
        rig.Dispose();

        var path = Assert.Single(Directory.GetFiles(folder));
        // The four characters between Alpha and x each become an underscore, while the header
        // keeps the room name unchanged.
        Assert.EndsWith("-Alpha____x.qbdemo", path, StringComparison.Ordinal);
        var demo = DemoReader.Read(path);
        Assert.True(demo.Complete, demo.Problem);
        Assert.Equal("Alpha/../x", demo.Header.Room);
        // The first byte gives the message type; testing it first means other messages are not
        // decoded or cast.
        Assert.Contains(demo.Stream.Messages, m => m.Data[0] == (byte)Quellburn.Net.Protocol.MessageType.SetProperties
            && ((SetPropertiesMessage)Quellburn.Net.Protocol.MessageCodec.Decode(m.Data, Quellburn.Net.Protocol.NetLimits.MaxServerMessageBytes)).Properties.ContainsKey("Clock"));
    }
}
