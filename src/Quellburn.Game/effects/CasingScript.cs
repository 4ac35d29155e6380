/*
 * Awake kicks the casing once through its Rigidbody, the first OnEnable starts a single removal
 * countdown, and collisions until then play a random clip from casingSounds.
 */
using System.Collections;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>An ejected shell casing: kicked out with a random spin, clinks when it lands, gone after a while.</summary>
public sealed class CasingScript : Component
{
    public bool SawnOffShotgunCasing;
    /// <summary>
    /// Read only in Awake, so later changes to these ranges have no effect.
    /// </summary>
    public float minimumXForce, maximumXForce, minimumYForce, maximumYForce;
    public float minimumRotation, maximumRotation;
    public float despawnTime = 3f;
    public AudioClip[] casingSounds = Array.Empty<AudioClip>();
    public AudioSource? audioSource;

    bool launched;

    protected override void Awake()
    {
        var rb = GetComponent<Rigidbody>();
        // Without a Rigidbody the casing gets no kick, but the countdown still removes it.
        if (rb is null) return;
        rb.AddRelativeTorque(new Vector3(Rand.Range(minimumRotation, maximumRotation), Rand.Range(minimumRotation, maximumRotation),
            Rand.Range(minimumRotation, maximumRotation) * Time.deltaTime));
        // Only sawn-off casings get a push along the local z axis, always negative; others get 0.
        float z = SawnOffShotgunCasing ? Rand.Range(-80, -39) : 0;
        rb.AddRelativeForce(new Vector3(Rand.Range(minimumXForce, maximumXForce), Rand.Range(minimumYForce, maximumYForce), z));
    }

    protected override void OnEnable()
    {
        // Enabling the object again must not start a second countdown.
        if (launched) return;
        launched = true;
        StartCoroutine(RemoveCasing());
    }

    IEnumerator RemoveCasing()
    {
        yield return new WaitForSeconds(despawnTime);
        GameObject.Destroy(gameObject);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // An empty array has no valid index to draw, so the casing lands silently.
        if (audioSource is null || casingSounds.Length == 0) return;
        audioSource.clip = casingSounds[Rand.Range(0, casingSounds.Length)];
        audioSource.Play();
    }
}
