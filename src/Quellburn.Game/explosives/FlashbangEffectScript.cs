using System.Collections;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// Blinds the local player after a flashbang: the screen goes white and the view smears, then both fade
/// (the white in about 6.7 s, the smear in about 18 s). A second flashbang within 10 s restarts nothing.
/// Enabled only on the avatar owned by this peer.
/// </summary>
public sealed class FlashbangEffectScript : Component
{
    public bool isBlinded;
    public bool routineStarted;
    public PlayerNetwork? pn;
    public float effectTimer = 10f;
    public float alphaTransitionMultiplier = 0.15f;
    public float imageAlphaValue;
    public float blurTransitionMultiplier = 0.05f;
    public float motionBlurValue;
    public Camera? effectCamera;
    public AudioSource? flashbangAudio;
    public CanvasGroup? flashbangImage;
    public AudioClip? FlashBang;

    MotionBlur? blur;
    float nextLook;

    protected override void Start()
    {
        pn = GetComponent<PlayerNetwork>();
        effectCamera ??= pn?.playerWeapons?.playerCamera?.Find("WeaponCamera")?.gameObject.GetComponent<Camera>();
        blur = effectCamera?.GetComponent<MotionBlur>();
        FindSceneObjects();
        imageAlphaValue = 0;
        motionBlurValue = 0;
    }

    // The HUD may be built after the avatar (and a peer without a screen has none): look again now and then.
    void FindSceneObjects()
    {
        nextLook = Time.time + 1f;
        flashbangImage ??= GameObject.Find("FlashBang")?.GetComponent<CanvasGroup>();
        flashbangAudio ??= GameObject.Find("Tessivar")?.GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (pn is { playerKilled: true })
        {
            imageAlphaValue = 0;
            motionBlurValue = 0;
            Apply();
            enabled = false;
            return;
        }
        if ((flashbangImage is null || flashbangAudio is null) && Time.time >= nextLook) FindSceneObjects();
        Apply();
        motionBlurValue = MathF.Max(0, motionBlurValue - Time.deltaTime * blurTransitionMultiplier);
        imageAlphaValue = MathF.Max(0, imageAlphaValue - Time.deltaTime * alphaTransitionMultiplier);
        if (isBlinded && !routineStarted)
        {
            StartCoroutine(nameof(FlashbangEffect), FlashbangEffect());
            routineStarted = true;
        }
    }

    void Apply()
    {
        if (blur is not null) blur.blurAmount = motionBlurValue;
        if (flashbangImage is not null) flashbangImage.alpha = imageAlphaValue;
    }

    /// <summary>The effect routine: ringing, full white and full smear, then ready again after <see cref="effectTimer"/>.</summary>
    public IEnumerator FlashbangEffect()
    {
        if (flashbangAudio is not null)
        {
            flashbangAudio.clip = FlashBang;
            flashbangAudio.Play();
        }
        motionBlurValue = 0.92f;
        imageAlphaValue = 1f;
        yield return new WaitForSeconds(effectTimer);
        isBlinded = false;
        routineStarted = false;
    }

    // The overlay belongs to the HUD, which outlives the avatar: an avatar removed while blinded
    // (the round ended) must not leave the screen white.
    protected override void OnDisable()
    {
        if (flashbangImage is { IsDestroyed: false }) flashbangImage.alpha = 0;
        if (blur is { IsDestroyed: false }) blur.blurAmount = 0;
    }
}
