using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game.Content;

namespace Quellburn.Game;

/// <summary>
/// What a fight tells the local player beyond the hit indicator: a marker at the crosshair when a shot of
/// theirs is confirmed (a larger red one for a kill) with a short tick, and for damage taken an arc
/// around the crosshair pointing at whoever dealt it. Lives on the local avatar; created on first use.
/// </summary>
public sealed class HitFeedback : Component
{
    public const float MarkerSeconds = 0.22f, KillSeconds = 0.6f, DirectionSeconds = 1.6f;
    /// <summary>Radius in pixels of the ring the direction arcs sit on.</summary>
    public const float ArcRadius = 92f;
    const int MaxArcs = 4;

    public float markerLeft, killLeft;
    /// <summary>Attacker positions with the seconds each arc still shows.</summary>
    readonly (Vector3 From, float Left)[] arcs = new (Vector3, float)[MaxArcs];
    AudioSource? source;
    Texture2D? white, arc;

    public bool ShowingMarker => markerLeft > 0 || killLeft > 0;
    public bool ShowingKill => killLeft > 0;

    /// <summary>The feedback of the local avatar, added when first asked for.</summary>
    public static HitFeedback? Of(PlayerNetwork? me) =>
        me is null || me.IsDestroyed || !me.IsMine ? null : me.GetComponent<HitFeedback>() ?? me.gameObject.AddComponent<HitFeedback>();

    /// <summary>A shot of ours landed (the relay brought back a hit the rules accept), or killed.</summary>
    public void ConfirmHit(bool kill)
    {
        if (kill) killLeft = KillSeconds;
        else markerLeft = MarkerSeconds;
        Play(kill ? Sounds().KillConfirm : Sounds().HitConfirm);
    }

    /// <summary>We took damage from a shooter standing at <paramref name="from"/>.</summary>
    public void TakeHitFrom(Vector3 from)
    {
        int slot = 0;
        for (int i = 0; i < MaxArcs; i++)
        {
            // A shooter already shown refreshes its arc; else the oldest arc gives way.
            if (arcs[i].Left > 0 && Vector3.DistanceSquared(arcs[i].From, from) < 4f) { slot = i; break; }
            if (arcs[i].Left < arcs[slot].Left) slot = i;
        }
        arcs[slot] = (from, DirectionSeconds);
    }

    /// <summary>The arcs showing: bearing in degrees clockwise from straight ahead, and opacity 0..1.</summary>
    public IEnumerable<(float Bearing, float Alpha)> Arcs()
    {
        var view = View();
        foreach (var (from, left) in arcs)
            if (left > 0) yield return (BearingOf(view, from), MathX.Clamp01(left / 0.6f));
    }

    /// <summary>Bearing of a point from a view on the level: 0 ahead, 90 to the right, 180 behind.</summary>
    public static float BearingOf(Transform view, Vector3 point)
    {
        var d = point - view.position;
        var f = view.forward;
        float a = MathF.Atan2(d.X, d.Z) - MathF.Atan2(f.X, f.Z);
        float deg = a * MathX.Rad2Deg;
        deg = ((deg % 360) + 540) % 360 - 180;
        return deg;
    }

    Transform View() => GetComponent<PlayerNetwork>()?.playerWeapons?.playerCamera ?? transform;

    Sounds Sounds() => Context.Get<Sounds>();

    void Play(AudioClip clip)
    {
        if (source is null)
        {
            source = gameObject.AddComponent<AudioSource>();
            source.spatialBlend = 0;
        }
        source.PlayOneShot(clip);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        markerLeft = MathF.Max(0, markerLeft - dt);
        killLeft = MathF.Max(0, killLeft - dt);
        for (int i = 0; i < MaxArcs; i++) arcs[i].Left = MathF.Max(0, arcs[i].Left - dt);
    }

    protected override void OnGUI()
    {
        if (GetComponent<PlayerNetwork>() is { playerKilled: true }) return;
        var c = new Vector2(Screen.width / 2f, Screen.height / 2f);
        var old = GUI.color;
        white ??= Texture2D.Solid("hud.hitfeedback.white", new Color32(255, 255, 255));
        arc ??= ArcTexture();
        if (ShowingMarker)
        {
            bool kill = ShowingKill;
            float t = kill ? killLeft / KillSeconds : markerLeft / MarkerSeconds;
            float gap = kill ? 8 : 6, len = kill ? 13 : 10, width = kill ? 3.5f : 2.5f;
            var colour = kill ? new Color(0.95f, 0.16f, 0.12f) : Color.white;
            for (int i = 0; i < 4; i++)
            {
                var m = GUI.matrix;
                GUIUtilityRotate(45 + 90 * i, c);
                GUI.color = new Color(0, 0, 0, 0.8f * MathX.Clamp01(t * 2));
                GUI.DrawTexture(new Rect(c.X - width / 2 - 1, c.Y - gap - len - 1, width + 2, len + 2), white);
                GUI.color = colour with { a = MathX.Clamp01(t * 2) };
                GUI.DrawTexture(new Rect(c.X - width / 2, c.Y - gap - len, width, len), white);
                GUI.matrix = m;
            }
        }
        foreach (var (bearing, alpha) in Arcs())
        {
            var m = GUI.matrix;
            GUIUtilityRotate(bearing, c);
            GUI.color = new Color(0.9f, 0.12f, 0.08f, 0.85f * alpha);
            GUI.DrawTexture(new Rect(c.X - arc.width / 2f, c.Y - ArcRadius - arc.height, arc.width, arc.height), arc);
            GUI.matrix = m;
        }
        GUI.color = old;
    }

    static void GUIUtilityRotate(float degrees, Vector2 pivot) => GUI.RotateAroundPivot(degrees, pivot);

    // A short curved band of the ring, brightest in the middle and soft at its ends.
    static Texture2D ArcTexture()
    {
        const int w = 72, h = 18;
        const float r = ArcRadius;
        return Texture2D.Generate("hud.hitfeedback.arc", w, h, (x, y) =>
        {
            // y = 0 is the texture's top, furthest from the crosshair.
            float px = x + 0.5f - w / 2f, py = r + h - (y + 0.5f);
            float dist = MathF.Sqrt(px * px + py * py);
            float band = 1 - MathF.Abs(dist - (r + h * 0.45f)) / (h * 0.35f);
            float angle = MathF.Abs(MathF.Atan2(px, py)) * MathX.Rad2Deg;
            float ends = 1 - angle / 19f;
            float a = MathX.Clamp01(band * 2) * MathX.Clamp01(ends * 3);
            return new Color32(255, 255, 255, (byte)(a * 255));
        });
    }
}
