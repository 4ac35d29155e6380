using System.Collections;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The planted bomb, one local copy per peer, all under the fixed object number 166 so that the calls
/// addressed to the bomb reach every copy. Each copy counts down 45 s on its own clock with a blinking,
/// beeping light; only the master's copy decides the explosion and turns an announced defuse into the
/// defusal, and every peer takes those two calls from the master alone.
/// </summary>
public sealed class C4 : Component, IRemoteCalls
{
    public const float Seconds = 45f;
    public const float NearRadius = 15f, FarRadius = 30f;
    public const string LightName = "C4Point";

    // ---- authored with the template ----
    public Prefab? particleEffect;
    public AudioClip? pip, explode, bombpl;
    /// <summary>The bomb's visible model.</summary>
    public GameObject? C4Tp;
    /// <summary>The small lamp on the bomb, lit while the light is.</summary>
    public MeshRenderer? led;
    public Material? ledOn, ledOff;
    /// <summary>A soft halo round the lamp, drawn while it is lit.</summary>
    public MeshRenderer? glow;

    // ---- run-time ----
    public Collider[] ArroundNear = Array.Empty<Collider>(), Arround = Array.Empty<Collider>();
    /// <summary>Remaining fraction of the countdown, from 1 down through 0.</summary>
    public float bombTime = 1f;
    public GameObject? fadeLight;
    public Light? c4point;
    public bool diffuse;
    /// <summary>No beep cycle runs; the next may start.</summary>
    public bool pip1;
    /// <summary>The bomb went off (the component is then disabled and sends nothing more).</summary>
    public bool exploded;
    AudioSource? audioSource;
    bool started;

    NetView? View => GetComponent<NetView>();
    static bool FromMaster(NetMessageInfo info) => info.sender is { isMasterClient: true };

    void IRemoteCalls.BindCalls(CallBinder calls)
    {
        calls.On(RemoteCalls.Explode, Explode);
        calls.On(RemoteCalls.Difuse2, Difuse2);
    }

    // At creation, not on the first frame: a death notice dispatched before then must already see the bomb down.
    protected override void Awake()
    {
        KeepUpright();
        // The copies belong to the room, not to the planter: the master acts as their owner.
        var view = View ?? gameObject.AddComponent<NetView>();
        view.viewID = FixedViews.Bomb;
        Context.Get<BombState>().OnPlanted(this);
        audioSource = GetComponent<AudioSource>();
        fadeLight = FindChild(transform, LightName)?.gameObject;
        c4point = fadeLight?.GetComponent<Light>();
        fadeLight?.SetActive(true);
        PlayOnce(bombpl);
        pip1 = true;
        C4Tp?.SetActive(true);
        diffuse = false;
        started = true;
    }

    protected override void Update()
    {
        if (!started || exploded || diffuse) return;
        bombTime -= Time.deltaTime / Seconds;
        if (pip1 && Cycle(bombTime) is { } cycle)
        {
            pip1 = false;
            RestartCoroutine(nameof(Cycle), cycle);
        }
        if (Network.isMasterClient && !diffuse)
        {
            if (bombTime < 0) View?.RPC(RemoteCalls.Explode, RpcTarget.All);
            else if (GameSettings.C4Diffuse) View?.RPC(RemoteCalls.Difuse2, RpcTarget.All);
        }
        KeepUpright();
    }

    /// <summary>The beep cycle for a point of the countdown: the first band that holds; none below 0.01.</summary>
    IEnumerator? Cycle(float t) => BombState.BeepBand(t) switch
    {
        0 => OnOff40(),
        1 => OnOff20(),
        2 => OnOff10(),
        3 => OnOff05(),
        4 => OnOff0(),
        _ => null,
    };

    /// <summary>Dark and lit phase of each band, in seconds.</summary>
    public static (float Dark, float Lit)? Phases(float t) => t switch
    {
        > 0.55f => (2f, 0.15f),
        > 0.31f and < 0.56f => (1f, 0.15f),
        > 0.17f and < 0.32f => (0.35f, 0.1f),
        > 0.10f and < 0.18f => (0.225f, 0.1f),
        > 0.01f and < 0.11f => (0.07f, 0.07f),
        _ => null,
    };

    public IEnumerator OnOff40() => Blink(2f, 0.15f);
    public IEnumerator OnOff20() => Blink(1f, 0.15f);
    public IEnumerator OnOff10() => Blink(0.35f, 0.1f);
    public IEnumerator OnOff05() => Blink(0.225f, 0.1f);
    public IEnumerator OnOff0() => Blink(0.07f, 0.07f);

    IEnumerator Blink(float dark, float lit)
    {
        SetLight(-1f);
        yield return new WaitForSeconds(dark);
        PlayOnce(pip);
        SetLight(1f);
        yield return new WaitForSeconds(lit);
        pip1 = true;
    }

    void SetLight(float change)
    {
        if (c4point is not null) c4point.intensity += change;
        bool on = c4point is null ? change > 0 : c4point.intensity > 0.5f;
        if (led is not null && (on ? ledOn : ledOff) is { } m) led.material = m;
        if (glow is not null) glow.enabled = on;
    }

    /// <summary>Every peer: the bomb goes off, hurting everybody near it, and the round is the terrorists'.</summary>
    void Explode(NetMessageInfo info)
    {
        // Only the master's copy decides; a bomb already defused or gone off takes nothing more.
        if (!FromMaster(info) || exploded || diffuse || !started) return;
        exploded = true;
        PlayOnce(explode);
        var at = transform.position;
        if (particleEffect is not null) GameObject.Destroy(particleEffect.Instantiate(at, Quaternion.Identity), 1.5f);
        else Log.Line("Bomb explosion effect missing");
        ArroundNear = Physics.OverlapSphere(at, NearRadius);
        Arround = Physics.OverlapSphere(at, FarRadius);
        bool found = false;
        foreach (var c in ArroundNear)
        {
            if (c.gameObject.CompareTag("Player")) AreaOfEffectDamage(c.gameObject);
            found = true;
        }
        foreach (var c in Arround)
        {
            if (c.gameObject.CompareTag("Player")) AreaOfEffectLongDamage(c.gameObject);
            found = true;
        }
        Context.Get<BombState>().OnExploded(this);
        C4Tp?.SetActive(false);
        fadeLight?.SetActive(false);
        StopCoroutine(nameof(Cycle));
        enabled = false;
        GameObject.Destroy(gameObject, found ? 2f : 2.75f);
    }

    /// <summary>Every peer: the announced defuse is done, and the round is the counter-terrorists'.</summary>
    void Difuse2(NetMessageInfo info)
    {
        if (!FromMaster(info) || exploded || diffuse || !started) return;
        Context.Get<BombState>().OnDefused(this);
        C4Tp?.SetActive(false);
        fadeLight?.SetActive(false);
        StopCoroutine(nameof(Cycle));
        diffuse = true;
        GameObject.Destroy(gameObject, 0.25f);
    }

    /// <summary>Near blast damage to one player's avatar on this peer.</summary>
    public void AreaOfEffectDamage(GameObject player) => player.GetComponent<PlayerNetwork>()?.C4Dmg();

    /// <summary>Far blast damage to one player's avatar on this peer.</summary>
    public void AreaOfEffectLongDamage(GameObject player) => player.GetComponent<PlayerNetwork>()?.C4DmgLong();

    void KeepUpright()
    {
        var t = transform;
        t.rotation = MathX.Euler(new Vector3(0, t.eulerAngles.Y, 0));
    }

    void PlayOnce(AudioClip? clip)
    {
        if (audioSource is not null && clip is not null) audioSource.PlayOneShot(clip);
    }

    static Transform? FindChild(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
            if (FindChild(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    protected override void OnDestroy()
    {
        Context.Get<BombState>().OnRemoved(this);
    }
}
