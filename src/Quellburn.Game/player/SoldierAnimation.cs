using Quellburn.Engine;
using Quellburn.Game.Content;

namespace Quellburn.Game;

/// <summary>Animates the third-person body that other peers see: stance from the streamed movement, falls on death.</summary>
public sealed partial class SoldierAnimation : Component
{
    /// <summary>Streamed movement state of the avatar.</summary>
    public int movementState;
    public bool isMoving;
    public bool isKilled;

    string current = "";

    SoldierClips? Clips => Context.Find<SoldierClips>();

    IEnumerable<Animation> Bodies()
    {
        foreach (var child in transform.Children)
            if (child.gameObject.activeSelf && child.gameObject.GetComponent<Animation>() is { } a) yield return a;
    }

    protected override void Update()
    {
        FitHitBoxes();
        if (isKilled || Clips is not { } clips) return;
        var set = movementState == 2 ? clips.crouchSet : clips.standingSet;
        var clip = movementState == 3 ? clips.jumpPose : isMoving ? set.walk_front : set.idle;
        if (clip is null || clip.name == current) return;
        current = clip.name;
        foreach (var body in Bodies())
        {
            body.CrossFade(clip.name, 0.2f);
            if (clips.normalSet.idle is { } hold) body.CrossFade(hold.name, 0.2f, PlayMode.StopSameLayer);
        }
    }

    // The hit boxes follow the stance: a crouched body is a smaller, lower target.
    bool crouchedBoxes;

    void FitHitBoxes()
    {
        bool crouched = movementState == 2;
        if (crouched == crouchedBoxes) return;
        crouchedBoxes = crouched;
        float k = crouched ? AvatarTemplate.CrouchScale : 1f;
        foreach (var (name, standing) in AvatarTemplate.HitBoxHeights)
            if (transform.Find(name) is { } box)
                box.localPosition = box.localPosition with { Y = standing * k };
        if (transform.Find("LegsBox")?.gameObject.GetComponent<BoxCollider>() is { } legs)
            legs.size = legs.size with { Y = AvatarTemplate.LegsHeight * k };
    }

    public void DoHitMovement() { }

    public void PlayKillAnimation() => Fall(false);

    public void PlayKillAnimationHead() => Fall(true);

    void Fall(bool head)
    {
        if (isKilled) return;
        isKilled = true;
        if (Clips is not { } clips) return;
        // Drawn over the whole list, the last fall included.
        var falls = clips.killedFalls;
        var clip = head ? clips.HeadFalls : falls.Count > 0 ? falls[Rand.Range(0, falls.Count)] : null;
        if (clip is null) return;
        foreach (var body in Bodies())
        {
            body.Stop();
            body.Play(clip.name);
        }
    }

}
