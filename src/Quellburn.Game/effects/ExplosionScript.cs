/*
 * The first enable starts two independent coroutines, one that destroys the object after
 * despawnTime and one that holds the light on for lightDuration, and plays a random clip alongside
 * them.
 */
using System.Collections;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>An explosion effect: removes itself after a while, flashes its light once and plays one of its sounds.</summary>
public sealed class ExplosionScript : Component
{
    public float despawnTime = 10f;
    public float lightDuration = 0.02f;
    public Light? lightFlash;
    public AudioClip[] explosionSounds = Array.Empty<AudioClip>();
    public AudioSource? audioSource;

    bool launched;

    protected override void OnEnable()
    {
        // launched is never reset, so enabling the object again starts no second pair of timers
        // and no second sound.
        if (launched) return;
        launched = true;
        StartCoroutine(DestroyTimer());
        StartCoroutine(LightFlash());
        // An empty clip array has no valid index to draw, so the sound is skipped.
        if (audioSource is not null && explosionSounds.Length > 0)
        {
            audioSource.clip = explosionSounds[Rand.Range(0, explosionSounds.Length)];
            audioSource.Play();
        }
    }

    IEnumerator DestroyTimer()
    {
        yield return new WaitForSeconds(despawnTime);
        GameObject.Destroy(gameObject);
    }

    IEnumerator LightFlash()
    {
        if (lightFlash is not null) lightFlash.enabled = true;
        yield return new WaitForSeconds(lightDuration);
        if (lightFlash is not null) lightFlash.enabled = false;
    }
}
