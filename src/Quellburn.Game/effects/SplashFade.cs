using System.Collections;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>The splash screen: the picture fades in and out, then the named scene loads. Any key, click or touch skips it.</summary>
public sealed class SplashFade : Component
{
    public UiGraphic? splashImage;
    public string loadLevel = GameScenes.Lobby;
    /// <summary>Shown and faded together with the picture (the name under the emblem).</summary>
    public UiGraphic? caption;

    bool started, leaving;

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        StartCoroutine(nameof(Sequence), Sequence());
    }

    protected override void Update()
    {
        // The first frame may still carry the key that started the program.
        if (Time.frameCount < 2) return;
        if (Input.anyKeyDown || Input.touchCount > 0) Leave();
    }

    IEnumerator Sequence()
    {
        SetAlpha(0);
        RestartCoroutine(nameof(CrossFade), CrossFade(1f, 1.5f));
        yield return new WaitForSeconds(2.5f);
        RestartCoroutine(nameof(CrossFade), CrossFade(0f, 2.5f));
        yield return new WaitForSeconds(2.5f);
        Leave();
    }

    IEnumerator CrossFade(float target, float seconds)
    {
        float from = splashImage?.color.a ?? 0, t = 0;
        while (t < seconds)
        {
            t += Time.deltaTime;
            SetAlpha(MathX.Lerp(from, target, t / seconds));
            yield return null;
        }
        SetAlpha(target);
    }

    void SetAlpha(float a)
    {
        foreach (var g in new[] { splashImage, caption })
            if (g is not null) g.color = g.color with { a = a };
    }

    void Leave()
    {
        if (leaving) return;
        leaving = true;
        StopAllCoroutines();
        Context.Scenes.LoadScene(loadLevel);
    }
}
