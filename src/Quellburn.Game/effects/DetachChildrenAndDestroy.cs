using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>Removes its object but lets the children live on where they are, handed to the object's parent.</summary>
public sealed class DetachChildrenAndDestroy : Component
{
    bool done;

    protected override void OnEnable()
    {
        if (done) return;
        done = true;
        var parent = transform.parent;
        // Collect first: re-parenting changes the list being walked.
        var children = new List<Transform>(transform.Children);
        foreach (var child in children) child.SetParent(parent, true);
        GameObject.Destroy(gameObject);
    }
}
