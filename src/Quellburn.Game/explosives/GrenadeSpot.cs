using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// A place on the map that hands the local player a free explosive grenade. Each peer has its own view
/// of the spot: taking the grenade empties it here only, and <see cref="GrenadeOpen"/> restocks it.
/// </summary>
public sealed class GrenadeSpot : Component
{
    public GrenadeOpen? go;
    /// <summary>The grenade model shown on the spot.</summary>
    public GameObject? sgr;
    public RoomController? rc;
    public Transform? thisT;
    public float distanceToBuyLimit = 2f;
    public float distance = -1f;
    public bool isInside;

    protected override void Awake()
    {
        go ??= GetComponent<GrenadeOpen>();
        if (go is not null) go.upGrenade = true;
    }

    protected override void FixedUpdate()
    {
        var me = rc is { IsDestroyed: false } ? rc.ourPlayer : null;
        bool avatar = me is { IsDestroyed: false } && me.gameObject.IsAlive;
        if (avatar && thisT is not null)
        {
            distance = System.Numerics.Vector3.Distance(thisT.position, me!.transform.position);
            if (distance > 0 && distance < distanceToBuyLimit)
            {
                if (!isInside)
                {
                    isInside = true;
                    rc!.eneteredGrenadeSpot = true;
                }
            }
            else Leave();
        }
        else
        {
            distance = -1;
            Leave();
        }

        if (!isInside || rc is not { eneteredGrenadeSpot: true } || !avatar || go is not { upGrenade: true }) return;
        var weapons = me!.playerWeapons;
        if (weapons is null || weapons.selectedGrenade == PlayerWeapons.OwnedGrenade) return;
        weapons.selectedGrenade = PlayerWeapons.OwnedGrenade;
        if (weapons.Grenade.Count > PlayerWeapons.OwnedGrenade && weapons.Grenade[PlayerWeapons.OwnedGrenade].bulletsPerClip == 0)
            weapons.Grenade[PlayerWeapons.OwnedGrenade].bulletsPerClip = 1;
        if (rc.audioSource is not null)
        {
            rc.audioSource.clip = rc.bombDisarm;
            rc.audioSource.Play();
        }
        go.upGrenade = false;
        sgr?.SetActive(false);
    }

    void Leave()
    {
        if (!isInside) return;
        isInside = false;
        if (rc is not null) rc.eneteredGrenadeSpot = false;
    }
}
