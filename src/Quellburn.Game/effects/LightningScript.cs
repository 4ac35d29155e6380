/*
 * Update drives a repeating double flash: each frame it finds the player's camera by path, rolls
 * new delays and, when isWaiting is clear, starts the Flashes coroutine. That routine calls Flash
 * and Dark twice with waits between, and clears isWaiting at its end so that a later Update can
 * start the next round. The two sides share gunCamera, delay and flashDelay, which Update writes
 * and the routine reads when it gets there.
 */
using System.Collections;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// Lightning weather seen through the local player's camera: now and then a double flash lights the map,
/// brightens the sky and shows a bolt in it; the second flash brings the thunder.
/// </summary>
public sealed class LightningScript : Component
{
    public float minIntensity = 1f, maxIntensity = 3f;
    public float lightDuration = 0.025f;
    public float minFlashDelay = 0.05f, maxFlashDelay = 2f;
    public float minDelay = 5f, maxDelay = 15f;
    public float delay, flashDelay;
    public bool isWaiting;
    public Color mainBackgroundColor = new(0.30f, 0.34f, 0.42f), lightningBackgroundColor = new(0.82f, 0.84f, 0.95f);
    public float minSize = 6f, maxSize = 14f;
    public Camera? gunCamera;
    public Light? lightObject;
    public AudioSource? lightningSound;
    /// <summary>The bolt pictures; one is shown per flash.</summary>
    public GameObject[] lightningSprites = Array.Empty<GameObject>();
    /// <summary>What shows the chosen bolt in the sky.</summary>
    public GameObject? lightningSpriteRenderer;
    public float x, y;
    public Vector3 lightningPos;
    public float lightningScale;
    public string playerNameJoinPrefsName = "JoinPlayerName";

    bool enabledOnce;
    // The camera's path is looked up every frame: it is only remade when the player's name changes.
    string cameraPathOf = "", cameraPath = "";

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        if (lightObject is not null) lightObject.enabled = false;
    }

    protected override void Update()
    {
        string player = Prefs.GetString(playerNameJoinPrefsName);
        // The length test forces the path to be built on the first pass, whatever name is stored.
        if (cameraPath.Length == 0 || !string.Equals(player, cameraPathOf, StringComparison.Ordinal))
            (cameraPathOf, cameraPath) = (player, player + "/FirstPersonView/Camera");
        var cameraObject = GameObject.Find(cameraPath);
        if (cameraObject is null)
        {
            // Without a camera the light and bolt go dark, and the return keeps a new round from
            // starting.
            if (lightObject is not null) lightObject.enabled = false;
            lightningSpriteRenderer?.SetActive(false);
            return;
        }
        // Both values are rolled again every frame; a wait takes the one current when the routine
        // reaches it, and later rolls do not alter that wait.
        delay = Rand.Range(minDelay, maxDelay);
        flashDelay = Rand.Range(minFlashDelay, maxFlashDelay);
        gunCamera = cameraObject.GetComponent<Camera>();
        if (gunCamera is not null) gunCamera.backgroundColor = mainBackgroundColor;
        if (!isWaiting)
        {
            StartCoroutine(nameof(Flashes), Flashes());
            isWaiting = true;
        }
    }

    IEnumerator Flashes()
    {
        Flash(alwaysTint: true);
        yield return new WaitForSeconds(lightDuration);
        Dark();
        // With the default ranges a round lasts from 0.025 + 0.05 + 0.025 + 5 = 5.1 s to 0.025 + 2
        // + 0.025 + 15 = 17.05 s, plus frame rounding.
        yield return new WaitForSeconds(flashDelay);
        Flash(alwaysTint: false);
        lightningSound?.Play();
        yield return new WaitForSeconds(lightDuration);
        Dark();
        yield return new WaitForSeconds(delay);
        isWaiting = false;
    }

    void Flash(bool alwaysTint)
    {
        if (lightObject is not null)
        {
            lightObject.enabled = true;
            lightObject.intensity = Rand.Range(minIntensity, maxIntensity);
        }
        // The camera may have been destroyed during the routine's waits, so it is checked before
        // use.
        if ((alwaysTint || gunCamera is not null) && gunCamera is { IsDestroyed: false }) gunCamera.backgroundColor = lightningBackgroundColor;
        if (lightningSpriteRenderer is not null)
        {
            lightningSpriteRenderer.SetActive(true);
            if (lightningSprites.Length > 0)
            {
                int pick = Rand.Range(0, lightningSprites.Length);
                // Setting every picture, not just the chosen one, also hides the bolt left active
                // by the previous flash.
                for (int i = 0; i < lightningSprites.Length; i++) lightningSprites[i].SetActive(i == pick);
            }
        }
        x = Rand.Range(-100, 100);
        y = Rand.Range(12, 28);
        lightningPos = new Vector3(x, y, 75);
        lightningScale = Rand.Range(minSize, maxSize);
        if (lightningSpriteRenderer is not null)
        {
            // The position is local, so the bolt's offset of 75 along Z is measured from the
            // renderer's parent.
            lightningSpriteRenderer.transform.localPosition = lightningPos;
            lightningSpriteRenderer.transform.localScale = new Vector3(lightningScale);
        }
    }

    void Dark()
    {
        if (lightObject is not null) lightObject.enabled = false;
        if (gunCamera is { IsDestroyed: false }) gunCamera.backgroundColor = mainBackgroundColor;
        lightningSpriteRenderer?.SetActive(false);
    }
}
