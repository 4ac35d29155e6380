using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// A thrown explosive grenade, one local copy per peer. When its fuse runs out it bursts and damages the
/// players near it on this peer's copies of them; only the master's damage changes health.
/// </summary>
public sealed class Grenade : Component, IThrownByPlayer
{
    public const float NearRadius = 6f, FarRadius = 12f;
    /// <summary>Layer of thrown grenades and flashbangs.</summary>
    public const int ThrownLayer = 11;

    public float timeLeft = 2.5f;
    public Prefab? particleEffect;
    public Rigidbody? rb;
    public int kilrID { get; set; }
    public AudioClip? BomBsound;
    public GameObject? GrenadeTp;
    public Collider[] ArroundNear = Array.Empty<Collider>(), Arround = Array.Empty<Collider>();

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        GrenadeTp?.SetActive(true);
        Invoke(nameof(BombFalse), BombFalse, 2.7f);
    }

    /// <summary>Hides the thrown model.</summary>
    public void BombFalse() => GrenadeTp?.SetActive(false);

    protected override void Update()
    {
        Physics.IgnoreLayerCollision(AvatarTemplate.HitBoxLayer, ThrownLayer);
        timeLeft -= Time.deltaTime;
        if (timeLeft > 0) return;

        Context.Get<ExplosiveStats>().GrenadeBurst();
        var at = transform.position;
        if (particleEffect is not null) GameObject.Destroy(particleEffect.Instantiate(at, transform.rotation), 0.75f);
        var audio = GetComponent<AudioSource>();
        if (audio is not null && BomBsound is not null) audio.PlayOneShot(BomBsound);
        Stop(rb);
        ArroundNear = Physics.OverlapSphere(at, NearRadius);
        Arround = Physics.OverlapSphere(at, FarRadius);
        foreach (var c in ArroundNear)
        {
            if (c.gameObject.CompareTag("Player")) AreaOfEffectDamage(c.gameObject);
            GameObject.Destroy(gameObject, 1.68f);
        }
        foreach (var c in Arround)
        {
            if (c.gameObject.CompareTag("Player")) AreaOfEffectLongDamage(c.gameObject);
            GameObject.Destroy(gameObject, 1.68f);
        }
        // Long enough that the grenade is gone before it could burst again.
        timeLeft = 1.85f;
    }

    internal static void Stop(Rigidbody? body)
    {
        if (body is null) return;
        body.velocity = System.Numerics.Vector3.Zero;
        body.angularVelocity = System.Numerics.Vector3.Zero;
        body.isKinematic = true;
    }

    /// <summary>Near damage (101) to one player, unless the friendly-fire rule spares them.</summary>
    public void AreaOfEffectDamage(GameObject player)
    {
        if (Victim(player) is { } pn) pn.BombDmg(kilrID);
    }

    /// <summary>Far damage (33) to one player, unless the friendly-fire rule spares them.</summary>
    public void AreaOfEffectLongDamage(GameObject player)
    {
        if (Victim(player) is { } pn) pn.BombDmgLong(kilrID);
    }

    PlayerNetwork? Victim(GameObject player)
    {
        var pn = player.GetComponent<PlayerNetwork>();
        if (pn is null) return null;
        return Spares(gameObject.name, pn.playerTeam, GameSettings.currentGameMode) ? null : pn;
    }

    /// <summary>In the team modes a grenade does not hurt its thrower's team (its name carries that team).</summary>
    public static bool Spares(string grenadeName, int victimTeam, string mode)
    {
        if (mode is not (GameModes.Tdm or GameModes.Normal)) return false;
        return (grenadeName == "Grenade1(Clone)" && victimTeam == 1) || (grenadeName == "Grenade2(Clone)" && victimTeam == 2);
    }
}
