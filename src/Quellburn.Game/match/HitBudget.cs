namespace Quellburn.Game;

/// <summary>
/// The master's cap on the hits one shooter may claim: each hit spends the weapon's time between shots
/// (a shotgun pellet a seventh of it), and the budget refills with time a little faster than any weapon
/// fires. The budget holds at least two shots of the weapon, so that the pellets of one shot and hits
/// the network delivers bunched all count.
/// </summary>
public sealed class HitBudget
{
    /// <summary>Seconds of firing a shooter may claim at once with a fast weapon.</summary>
    public const float Burst = 0.75f;
    /// <summary>Refill per second of time; above 1 so that honest fire at the full rate never runs dry.</summary>
    public const float Refill = 1.25f;
    public const int PelletsPerShot = 7;

    readonly Dictionary<int, (float At, float Left)> shooters = new();

    /// <summary>Refused hits, for the log and the tests.</summary>
    public int Refused { get; private set; }

    /// <summary>Seconds of firing the budget holds for a weapon.</summary>
    public static float CapacityFor(PlayerWeapons.WeaponSet weapon) => MathF.Max(Burst, 2 * weapon.fireRate);

    /// <summary>Time one hit of a weapon costs.</summary>
    public static float CostOf(PlayerWeapons.WeaponSet weapon) =>
        weapon.fireType == FireType.Shotgun ? weapon.fireRate / PelletsPerShot : weapon.fireRate;

    public bool Take(int shooter, PlayerWeapons.WeaponSet weapon, float now)
    {
        float capacity = CapacityFor(weapon), cost = CostOf(weapon);
        var (at, left) = shooters.TryGetValue(shooter, out var s) ? s : (now, capacity);
        left = MathF.Min(capacity, left + MathF.Max(0, now - at) * Refill);
        // A little slack for rounding: a budget of exactly n shots takes n shots.
        bool ok = left >= cost - 1e-4f;
        shooters[shooter] = (now, ok ? MathF.Max(0, left - cost) : left);
        if (!ok) Refused++;
        return ok;
    }

    public void Forget(int shooter) => shooters.Remove(shooter);
}
