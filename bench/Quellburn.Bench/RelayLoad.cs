using System.Diagnostics;
using System.Numerics;
using Quellburn.Net;
using Quellburn.Net.Transport;

namespace Quellburn.Bench;

/// <summary>
/// Our relay under the game's load: rooms of players, each streaming one avatar record at the send rate and
/// sending one remote call per second to the others, all on loopback in this process. The players of room r
/// connect to the relay loop of <c>ports[r % ports.Length]</c>; where the relay's directory places the room
/// elsewhere, they follow its redirect.
/// </summary>
/// <param name="gameRooms">
/// Rooms and avatars as the game makes them (map, mode, the "Player" template, records in the game's
/// encoding), so that a relay's referees run real matches; the room's referee then holds actor 1.
/// </param>
/// <param name="fleet">The relays form a fleet: players look up their own room by name rather than each taking the fleet's whole list.</param>
sealed class RelayLoad(int[] ports, int rooms, int playersPerRoom, int workers, Stopwatch clock, bool gameRooms = false, int firstRoom = 0, bool fleet = false) : IRelayLoad
{
    int FirstActor => gameRooms ? 2 : 1;

    RoomOptions RoomOptionsFor() => !gameRooms ? new RoomOptions { MaxPlayers = (byte)playersPerRoom } : new RoomOptions
    {
        MaxPlayers = (byte)playersPerRoom,
        CustomRoomProperties = new PropertyTable { ["MapName"] = "Kiln", ["GameMode"] = "TDM", ["SpecMode"] = "CLOSE", ["RoundDuration"] = 600f },
    };

    sealed class Player
    {
        /// <summary>Made when the player is due to connect: a room's creator first, the others to where its room went.</summary>
        public NetClient? Client;
        /// <summary>The port of the relay loop the player is connected to, redirects followed.</summary>
        public int Port;
        public string? JoinFailure;
        public required int Index;
        public required int Room;
        public double NextCallAt;
    }

    const int Ring = 64;
    readonly List<Player> players = new();
    readonly long[] sentTick = new long[rooms * playersPerRoom * Ring];
    readonly long[] sentMicros = new long[rooms * playersPerRoom * Ring];
    RelayLatency[] latency = [], callLatency = [];
    long[] recordsIn = [], callsIn = [];
    RelayWorkers? pump;
    volatile bool calling;

    public double AveragePassMs => pump?.AveragePassMs ?? 0;
    public int PlayerCount => players.Count;
    public long RecordsDelivered => recordsIn.Sum();
    public long CallsDelivered => callsIn.Sum();

    public RelayLatency Latency()
    {
        var all = new RelayLatency();
        foreach (var l in latency) all.Merge(l);
        return all;
    }

    public RelayLatency CallLatency()
    {
        var all = new RelayLatency();
        foreach (var l in callLatency) all.Merge(l);
        return all;
    }

    /// <summary>Nothing to take in: the counters are this process's own.</summary>
    public void Collect() { }

    public void ResetCounters()
    {
        foreach (var l in latency) l.Clear();
        foreach (var l in callLatency) l.Clear();
        Array.Clear(recordsIn);
        Array.Clear(callsIn);
    }

    /// <summary>Connects the players to the relay and fills every room; false if that did not happen within the time limit.</summary>
    public bool Start(double timeoutSeconds)
    {
        latency = Enumerable.Range(0, workers).Select(_ => new RelayLatency()).ToArray();
        callLatency = Enumerable.Range(0, workers).Select(_ => new RelayLatency()).ToArray();
        recordsIn = new long[workers * 8];
        callsIn = new long[workers * 8];
        for (int i = 0; i < rooms * playersPerRoom; i++) players.Add(new Player { Index = i, Room = firstRoom + i / playersPerRoom });
        pump = new RelayWorkers(workers, Step);

        var sw = Stopwatch.StartNew();
        // A room's creator asks the loop of ports[room % loops]; the relay places the room (maybe elsewhere, by
        // redirect), and the others then connect where it went, as players who saw it in the lobby list would.
        foreach (var p in players.Where(p => p.Index % playersPerRoom == 0)) ConnectNew(p, ports[p.Room % ports.Length]);
        // Joins go in actor order so actor n of room r is player r * size + n - 1.
        for (int seat = 0; seat < playersPerRoom; seat++)
        {
            if (seat == 1)
                foreach (var p in players.Where(p => p.Index % playersPerRoom != 0))
                {
                    var creator = players[p.Index - p.Index % playersPerRoom];
                    int port;
                    lock (creator) port = creator.Port;
                    ConnectNew(p, port);
                }
            foreach (var p in players.Where(p => p.Index % playersPerRoom == seat))
            {
                while (true)
                {
                    lock (p)
                    {
                        if (p.Client!.IsConnected && p.Client.JoinOrCreateRoom($"room{p.Room}", RoomOptionsFor())) break;
                    }
                    if (sw.Elapsed.TotalSeconds > timeoutSeconds) return Fail($"seat {seat}: {Describe(p)} did not get to ask for room{p.Room}");
                    Thread.Sleep(1);
                }
            }
            foreach (var p in players.Where(p => p.Index % playersPerRoom == seat))
                while (!Locked(p, c => c.InRoom))
                {
                    if (sw.Elapsed.TotalSeconds > timeoutSeconds) return Fail($"seat {seat}: {Describe(p)} not in room{p.Room}");
                    Thread.Sleep(1);
                }
        }
        foreach (var p in players)
            lock (p)
            {
                if (p.Client!.LocalPlayer!.ActorNumber != p.Index % playersPerRoom + FirstActor) throw new InvalidOperationException("unexpected actor order");
                p.Client.Instantiate(gameRooms ? "Player" : "PlayerCT", new Vector3(p.Index, 0, 0), Quaternion.Identity);
                p.NextCallAt = clock.Elapsed.TotalSeconds + 1 + (double)p.Index / players.Count;
            }
        while (players.Any(p => Locked(p, c => c.CurrentRoom!.PlayerCount < playersPerRoom || c.Objects.Count < playersPerRoom)))
        {
            if (sw.Elapsed.TotalSeconds > timeoutSeconds) return Fail("rooms or objects incomplete: " + Describe(players.First(p => Locked(p, c => c.CurrentRoom!.PlayerCount < playersPerRoom || c.Objects.Count < playersPerRoom))));
            Thread.Sleep(5);
        }
        calling = true;
        return true;
    }

    /// <summary>Why <see cref="Start"/> gave up, for the bench's output.</summary>
    public string? Failure { get; private set; }

    bool Fail(string why)
    {
        Failure = why;
        return false;
    }

    static string Describe(Player p)
    {
        lock (p)
        {
            var c = p.Client;
            return c is null ? $"p{p.Index} (not made)"
                : $"p{p.Index} on port {p.Port} ({c.State}, {(c.InRoom ? $"in {c.CurrentRoom!.Name} with {c.CurrentRoom.PlayerCount}" : "no room")}, {c.Redirects} redirects{(c.IsFollowingRedirect ? ", following one" : "")}{(p.JoinFailure is { } f ? $", join failed: {f}" : "")})";
        }
    }

    static bool Locked(Player p, Func<NetClient, bool> f)
    {
        lock (p) return f(p.Client!);
    }

    void ConnectNew(Player p, int port)
    {
        lock (p)
        {
            p.Port = port;
            var follow = new NetClientOptions
            {
                ConnectTo = (host, to) =>
                {
                    p.Port = to;
                    return new LiteNetClientTransport(host, to, manualMode: true);
                },
            };
            p.Client = new NetClient(new LiteNetClientTransport("127.0.0.1", port, manualMode: true), follow);
            if (fleet)
            {
                // Over a fleet every lobby lists the whole fleet's rooms: players look up their own room by name,
                // as a player joining a named room does, rather than each taking the full list while the rooms fill.
                var c = p.Client;
                string name = $"room{p.Room}";
                c.Connected += () => c.SetRoomListQuery(new RoomListQuery { Name = name });
            }
            Hook(p, p.Index % workers);
            p.Client.JoinFailed += why => p.JoinFailure = why;
            p.Client.Connect("bench", $"p{p.Index}");
        }
    }

    void Hook(Player p, int worker)
    {
        {
            var c = p.Client!;
            int roomBase = (p.Room - firstRoom) * playersPerRoom;
            c.WriteState = (view, w) =>
            {
                long tick = w.SendTimeMs;
                int slot = p.Index * Ring + (int)((uint)w.SendTimeMs % Ring);
                sentMicros[slot] = RelayLatency.NowMicros(clock);
                Volatile.Write(ref sentTick[slot], tick);
                float t = (float)(tick % 100000) * 0.001f;
                if (gameRooms)
                {
                    // The game's header: five values, tagged vector, vector, int, bool, int.
                    w.WriteByte(5);
                    w.WriteByte(2 | 2 << 2 | 0 << 4 | 1 << 6);
                    w.WriteByte(0);
                }
                w.WriteVector3(new Vector3(p.Index + t, 1.5f, -t));
                w.WriteVector3(new Vector3(p.Index, 1.7f, 10 - t));
                w.WriteInt((int)(tick / 50 % 12));
                w.WriteBool((tick & 1) == 0);
                w.WriteInt((int)(tick / 50 % 5));
                return true;
            };
            c.StateReceived += (view, r, sendTimeMs, sender) =>
            {
                recordsIn[worker * 8]++;
                long tick = sendTimeMs;
                int slot = (roomBase + sender - FirstActor) * Ring + (int)((uint)sendTimeMs % Ring);
                if (Volatile.Read(ref sentTick[slot]) == tick) latency[worker].Add(RelayLatency.NowMicros(clock) - sentMicros[slot]);
            };
            c.RemoteCallReceived += call =>
            {
                callsIn[worker * 8]++;
                if (call.Payload.Length == 8)
                {
                    int sentAt = BitConverter.ToInt32(call.Payload, 4);
                    latency[worker].Add((int)RelayLatency.NowMicros(clock) - sentAt);
                    callLatency[worker].Add((int)RelayLatency.NowMicros(clock) - sentAt);
                }
            };
        }
    }

    bool Step(int worker)
    {
        for (int i = worker; i < players.Count; i += workers)
        {
            var p = players[i];
            lock (p)
            {
                if (p.Client is not { } c) continue;
                c.Update();
                if (calling && c.InRoom && clock.Elapsed.TotalSeconds >= p.NextCallAt)
                {
                    p.NextCallAt += 1;
                    var payload = new byte[8];
                    BitConverter.TryWriteBytes(payload.AsSpan(), p.Index);
                    BitConverter.TryWriteBytes(payload.AsSpan(4), (int)RelayLatency.NowMicros(clock));
                    c.Rpc(c.LocalPlayer!.ActorNumber * 1000 + 1, 1, RpcTarget.Others, payload);
                }
            }
        }
        return true;
    }

    public void Dispose()
    {
        pump?.Dispose();
        foreach (var p in players) p.Client?.Disconnect();
    }
}
