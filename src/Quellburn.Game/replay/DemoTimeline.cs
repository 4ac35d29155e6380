/*
 * Finds the marks for the timeline bar by walking a recorded stream once. Build takes names, kill
 * counts and the round status from the first snapshot, then compares each later property write
 * with them and adds a mark where a value changed in a way that matters. Marks come out in the
 * order of the messages.
 */
using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Replay;

namespace Quellburn.Game;

public enum DemoMarkerKind { RoundStart, RoundEnd, Kill }

/// <summary>A point of a demo's timeline: seconds from its start, what happened, and a short label.</summary>
public readonly record struct DemoMarker(double Seconds, DemoMarkerKind Kind, string Label);

/// <summary>The round starts and ends and the kills of a recorded stream, read from its property writes.</summary>
public static class DemoTimeline
{
    public static List<DemoMarker> Build(ReplayStream stream)
    {
        var markers = new List<DemoMarker>();
        var names = new Dictionary<int, string>();
        var kills = new Dictionary<int, int>();
        // -1 equals no status seen in play, so if the snapshot has none, the first write of 0 or
        // above makes a mark.
        int status = -1;
        double start = stream.StartTime;
        if (stream.Keyframes.Count > 0 && Decode(stream.Keyframes[0].Snapshot.Joined) is JoinedMessage first)
        {
            foreach (var p in first.Players)
            {
                names[p.Actor] = p.Name.Trim();
                // Kills made before the recording began are the starting count and give no marks.
                if (p.Properties.TryGetValue(PlayerKeys.Kills, out var k) && k is int n) kills[p.Actor] = n;
            }
            if (first.RoomProperties.TryGetValue(RoomKeys.GameStatus, out var s) && s is int st) status = st;
        }
        // Messages before the first snapshot are skipped, as its state already stands for them.
        int from = stream.Keyframes.Count > 0 ? stream.Keyframes[0].MessageIndex : 0;
        for (int i = from; i < stream.Messages.Count; i++)
        {
            var m = stream.Messages[i];
            // The first byte is the message type; testing it saves decoding the rest of the
            // traffic.
            if (m.Data[0] is not ((byte)MessageType.SetProperties or (byte)MessageType.PlayerEntered)) continue;
            switch (Decode(m.Data))
            {
                case PlayerEnteredMessage e:
                    names[e.Actor] = e.Name.Trim();
                    break;
                case SetPropertiesMessage { TargetActor: 0 } w when w.Properties.TryGetValue(RoomKeys.GameStatus, out var v) && v is int now:
                    // Writing the same status again gives no mark. 0 starts a round, other values
                    // end one.
                    if (now != status)
                        markers.Add(now == 0
                            ? new DemoMarker(m.Time - start, DemoMarkerKind.RoundStart, "round start")
                            : new DemoMarker(m.Time - start, DemoMarkerKind.RoundEnd, now switch { 1 => "Counter won", 2 => "Terrorist won", _ => "round drawn" }));
                    status = now;
                    break;
                case SetPropertiesMessage { TargetActor: > 0 } w when w.Properties.TryGetValue(PlayerKeys.Kills, out var v) && v is int count:
                    // Only a rise counts: 3 to 4 is a mark, 3 to 5 is still one mark.
                    if (count > kills.GetValueOrDefault(w.TargetActor))
                        markers.Add(new DemoMarker(m.Time - start, DemoMarkerKind.Kill, names.GetValueOrDefault(w.TargetActor, "#" + w.TargetActor)));
                    // Stored even when it falls, so after a reset from 5 to 0 the next kill is
                    // seen again.
                    kills[w.TargetActor] = count;
                    break;
            }
        }
        return markers;
    }

    /// <summary>
    /// A message that can't be decoded becomes null, which no case matches, so it costs its own
    /// mark and not the timeline.
    /// </summary>
    static INetMessage? Decode(byte[] data)
    {
        try { return MessageCodec.Decode(data, NetLimits.MaxServerMessageBytes); }
        catch (ProtocolException) { return null; }
    }
}
