using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// A thrown flashbang, one local copy per peer. Its burst blinds every player who can see it: at least
/// one of four sight lines is clear and it lies within 110 degrees of the view. It deals no damage.
/// </summary>
public sealed class FlashBang : Component
{
    public const float Radius = 25f;
    public const float ViewAngle = 110f;
    public const string BlockedLog = "Blocked";

    // What can hide a flashbang: the world, not the players' bodies nor other thrown objects.
    const int SightMask = ~((1 << AvatarTemplate.AvatarLayer) | (1 << AvatarTemplate.HitBoxLayer) | (1 << Grenade.ThrownLayer));

    public float timeLeft = 2f;
    public Prefab? particleEffect;
    public Rigidbody? rb;
    public GameObject? FlashTP, FlashDw;
    public Collider[] Arround = Array.Empty<Collider>();

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        FlashTP?.SetActive(true);
        FlashDw?.SetActive(true);
        Invoke(nameof(FlashFalse), FlashFalse, 2.25f);
    }

    /// <summary>Hides the thrown model.</summary>
    public void FlashFalse()
    {
        FlashTP?.SetActive(false);
        FlashDw?.SetActive(false);
    }

    protected override void Update()
    {
        Physics.IgnoreLayerCollision(9, Grenade.ThrownLayer);
        timeLeft -= Time.deltaTime;
        if (timeLeft > 0) return;

        Context.Get<ExplosiveStats>().FlashBurst();
        var at = transform.position;
        if (particleEffect is not null) GameObject.Destroy(particleEffect.Instantiate(at, transform.rotation), 0.75f);
        Grenade.Stop(rb);
        Arround = Physics.OverlapSphere(at, Radius);
        foreach (var c in Arround)
        {
            if (c.gameObject.CompareTag("Player")) AreaOfEffectLongDamage(c.gameObject);
            GameObject.Destroy(gameObject, 1.1f);
        }
        timeLeft = 2.25f;
    }

    /// <summary>The blinding test for one player object.</summary>
    public void AreaOfEffectLongDamage(GameObject player)
    {
        var f = transform.position;
        var p = SightTarget(player);
        Span<Vector3> starts = stackalloc Vector3[]
        {
            f, f + new Vector3(0.75f, 0.5f, 0), f + new Vector3(-0.75f, 0.5f, 0), f + new Vector3(0, 0.5f, -0.75f),
        };
        foreach (var start in starts)
        {
            if (Physics.Linecast(start, p, SightMask, QueryTriggerInteraction.Ignore)) Log.Line(BlockedLog);
            else if (MathX.Angle(player.transform.forward, f - p) < ViewAngle
                && player.GetComponent<FlashbangEffectScript>() is { } effect) effect.isBlinded = true;
        }
    }

    // The body's middle, where the capsule is: the object's own origin is at the feet, on the floor.
    static Vector3 SightTarget(GameObject player) =>
        player.GetComponent<CharacterController>() is { } cc ? player.transform.TransformPoint(cc.center) : player.transform.position;
}
