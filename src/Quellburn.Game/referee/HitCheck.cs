using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The referee's check of one hit claim against what the shooter could have seen: the victim rewound to
/// the shooter's time of the shot less the interpolation delay (at most a second back), the weapon it
/// streamed, the weapon's range, its aim and the walls between. Falls: only as far as the avatar was high.
/// Each returns the refusal's reason, or null when the claim stands.
/// </summary>
public static class HitCheck
{
    /// <summary>How far behind the shared clock other avatars are shown (<see cref="PlayerNetwork.interpolationBackTime"/>).</summary>
    public const double InterpolationDelay = 0.37;
    public const double MaxRewind = 1.0;
    /// <summary>A weapon streamed this long before the shot still counts as held (a switch and a shot in one record gap).</summary>
    public const double WeaponSlack = 0.5;
    /// <summary>Metres beyond the weapon's range a claim may be: the body's width and the record gaps.</summary>
    public const float RangeSlack = 1.5f;
    /// <summary>How far the shooter's aim may pass from the rewound body: a fixed part, and a part per metre (spread, aim between records).</summary>
    public const float AimSlack = 0.9f, AimSlackPerMetre = 0.08f;
    /// <summary>Seconds around the shot whose aims are tried: the aim is streamed 20 times a second.</summary>
    public const double AimWindow = 0.15;
    /// <summary>Heights on the body a line of sight is tried to, standing and crouched (head, chest, legs).</summary>
    static readonly System.Collections.Immutable.ImmutableArray<float> BodyHeights = [1.2f, 1.72f, 0.9f, 0.42f];
    /// <summary>World geometry only: the avatars' capsules and hit boxes (at their present places, not the rewound ones) are left out.</summary>
    const int WorldMask = FPSWeapon.BulletMask & ~(1 << AvatarTemplate.HitBoxLayer);

    public const string ForgedReason = "forged from a third peer", DeadShooterReason = "dead shooter", NotOpponentReason = "not an opponent",
        ProtectedReason = "spawn protected", WrongWeaponReason = "wrong weapon", TooFastReason = "too fast", RangeReason = "out of range",
        WallReason = "through a solid wall", RewoundReason = "victim not near the rewound place", FallReason = "fall larger than possible",
        NoStreamReason = "no streamed pose";

    /// <summary>The shot's time on the shared clock from the shooter's stamp (milliseconds, wrapping), kept within the last second.</summary>
    public static double ShotTime(int shotMs, double now, int shooterPingMs)
    {
        double back = shotMs == 0
            ? shooterPingMs / 2000.0
            : unchecked((int)((uint)(long)Math.Round(now * 1000) - (uint)shotMs)) / 1000.0;
        return now - Math.Clamp(back, 0, MaxRewind);
    }

    /// <summary>The stamp a shooter puts on its shot: the shared clock in milliseconds, wrapping; never 0 (that means none).</summary>
    public static int Stamp(double now)
    {
        int ms = unchecked((int)(uint)(long)Math.Round(now * 1000));
        return ms == 0 ? 1 : ms;
    }

    public static string? Judge(PlayerNetwork victim, PlayerNetwork shooter, int weaponIndex, PlayerWeapons.WeaponSet weapon, double shotTime, double now)
    {
        if (victim.SpawnProtected) return ProtectedReason;
        var shots = shooter.poses;
        var seen = victim.poses;
        if (shots.Count == 0 || seen.Count == 0) return NoStreamReason;

        bool held = false;
        foreach (var p in shots.Around(shotTime - WeaponSlack, now))
            if (p.Weapon == weaponIndex) { held = true; break; }
        if (!held) return WrongWeaponReason;

        double rewound = Math.Clamp(shotTime - InterpolationDelay, now - MaxRewind, now);
        var body = seen.PositionAt(rewound);
        var eye = shots.PositionAt(shotTime) + Vector3.UnitY * AvatarTemplate.EyeHeight;
        bool knife = weapon.fireType == FireType.Knife;
        // Ranges are the models' defaults unless a built model says otherwise; none is built to ask.
        var gun = weapon.BuiltFirstPerson ?? weapon.BuiltThirdPerson;
        float range = knife ? gun?.knifeRange ?? 3 : gun?.bulletRange ?? 500;
        if (DistanceToBody(eye, body) > range + RangeSlack) return RangeReason;

        bool aimed = false;
        foreach (var p in shots.Around(shotTime - AimWindow, shotTime + AimWindow))
            if (AimPasses(p, body)) { aimed = true; break; }
        if (!aimed) return RewoundReason;

        if (!knife && !LineOfFire(eye, body, range)) return WallReason;
        return null;
    }

    /// <summary>A fall's fixed amount against the highest point of the last seconds: 3 a whole unit fallen, with slack for the record gaps.</summary>
    public static string? JudgeFall(PlayerNetwork victim, int amount, double now)
    {
        var h = victim.poses;
        if (h.Newest is not { } last) return NoStreamReason;
        float drop = MathF.Max(0, h.PeakSince(now) - last.Position.Y);
        float most = 3f * (drop * 1.15f + 2f);
        return amount > most ? FallReason : null;
    }

    static float DistanceToBody(Vector3 eye, Vector3 feet)
    {
        float y = Math.Clamp(eye.Y, feet.Y, feet.Y + AvatarTemplate.StandingHeight);
        return Vector3.Distance(eye, new Vector3(feet.X, y, feet.Z));
    }

    static bool AimPasses(PoseHistory.Pose p, Vector3 feet)
    {
        var origin = p.Position + Vector3.UnitY * AvatarTemplate.EyeHeight;
        var dir = p.Aim - origin;
        if (dir.LengthSquared() < 1e-6f) return false;
        dir = Vector3.Normalize(dir);
        float best = float.MaxValue, along = 0;
        foreach (float h in BodyHeights)
        {
            var to = feet + Vector3.UnitY * h - origin;
            float t = Vector3.Dot(to, dir);
            if (t < -1) continue;
            float miss = (to - dir * MathF.Max(0, t)).Length();
            if (miss < best) { best = miss; along = MathF.Max(0, t); }
        }
        return best <= AimSlack + AimSlackPerMetre * along;
    }

    /// <summary>
    /// A bullet's path to any of the body's heights: nothing in the way, or one surface that is not metal with
    /// the body within half the range behind it (the one surface a bullet passes).
    /// </summary>
    static bool LineOfFire(Vector3 eye, Vector3 feet, float range)
    {
        foreach (float h in BodyHeights)
        {
            var target = feet + Vector3.UnitY * h;
            var dir = target - eye;
            float length = dir.Length();
            if (length < 1e-3f) return true;
            dir /= length;
            var hits = Physics.RaycastAll(eye, dir, length, WorldMask, QueryTriggerInteraction.Collide);
            if (hits.Length == 0) return true;
            if (hits.Length == 1 && hits[0].tag != "Metal" && length - hits[0].distance <= range / 2) return true;
        }
        return false;
    }
}

/// <summary>The hit claims a host's referees accepted and refused, by reason; each refusal logged once per player and reason a minute.</summary>
public sealed class RefereeStats
{
    readonly object gate = new();
    readonly Dictionary<string, long> refused = new(StringComparer.Ordinal);
    readonly Dictionary<(string Room, int Actor, string Reason), double> logged = new();
    long accepted;

    public Action<string>? Log { get; set; }

    public long Accepted { get { lock (gate) return accepted; } }
    public long RefusedTotal { get { lock (gate) return refused.Values.Sum(); } }

    /// <summary>Refusals by reason so far.</summary>
    public IReadOnlyDictionary<string, long> Refused
    {
        get { lock (gate) return new Dictionary<string, long>(refused, StringComparer.Ordinal); }
    }

    public long RefusedFor(string reason)
    {
        lock (gate) return refused.GetValueOrDefault(reason);
    }

    public void Accept()
    {
        lock (gate) accepted++;
    }

    public void Refuse(string room, int actor, string reason, string detail, double now)
    {
        bool log;
        lock (gate)
        {
            refused[reason] = refused.GetValueOrDefault(reason) + 1;
            var key = (room, actor, reason);
            log = !logged.TryGetValue(key, out var at) || now - at >= 60;
            if (log) logged[key] = now;
            if (logged.Count > 4096) foreach (var old in logged.Where(kv => now - kv.Value >= 60).Select(kv => kv.Key).ToList()) logged.Remove(old);
        }
        if (log) Log?.Invoke($"referee of room '{room}' refused a hit claim of actor {actor}: {reason} ({detail}); such refusals of this player are logged once a minute");
    }

    /// <summary>One line: accepted and refused by reason.</summary>
    public string Summary()
    {
        lock (gate)
            return $"hit claims accepted={accepted} refused={refused.Values.Sum()}" + string.Concat(refused.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $" [{kv.Key}]={kv.Value}"));
    }
}
