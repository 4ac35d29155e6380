using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>The restock timer of a grenade spot: an emptied spot is stocked again 120 s later.</summary>
public sealed class GrenadeOpen : Component
{
    public const float RestockSeconds = 120f;
    public bool upGrenade = true;
    /// <summary>The model shown again when the spot is restocked.</summary>
    public GameObject? GrenadeDownMe;
    public float timeLeftShow = RestockSeconds;

    protected override void FixedUpdate()
    {
        if (upGrenade) return;
        timeLeftShow -= Time.fixedDeltaTime;
        if (timeLeftShow >= 0) return;
        upGrenade = true;
        GrenadeDownMe?.SetActive(true);
        timeLeftShow = RestockSeconds;
    }
}
