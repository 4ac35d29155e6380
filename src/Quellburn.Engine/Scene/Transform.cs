/*
 * Stores each object's pose relative to its parent and derives world values by walking up the
 * parent links on every read, so no world value is cached here. World setters convert into the
 * parent's space and then assign the local properties, whose setters call Touch to take a new
 * stamp. SetParent keeps the parent link, the parents' child lists and the scenes' root list in
 * step, so reparenting has to go through it.
 */
using System.Numerics;

namespace Quellburn.Engine;

/// <summary>Position, rotation and scale of an object relative to its parent, and the hierarchy links.</summary>
public sealed class Transform
{
    internal readonly List<Transform> children = new();
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public string name => gameObject.name;
    public Transform? parent { get; private set; }
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// This is the live list, not a copy: reparenting a child while enumerating it makes the
    /// enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>
    /// Last number taken from the context's counter. Version takes the largest on the path to the
    /// root, which relies on later stamps being higher: with 5 here and 9 on the parent it reads 9.
    /// </summary>
    long stamp;

    /// <summary>
    /// Changes whenever this transform or an ancestor changes; caches key on it. Worked out from the
    /// ancestors on reading, so moving an object with a deep hierarchy costs nothing per descendant.
    /// </summary>
    public long Version
    {
        get
        {
            long v = stamp;
            for (var p = parent; p is not null; p = p.parent)
                if (p.stamp > v) v = p.stamp;
            return v;
        }
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public Vector3 localPosition { get => localPos; set { localPos = value; Touch(); } }
    /// <summary>
    /// Normalizing on each write stops rounding errors from building up over repeated rotations.
    /// </summary>
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); Touch(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; Touch(); } }

    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(localRot);
        set => localRotation = MathX.Euler(value);
    }

    public Vector3 position
    {
        get => parent is null ? localPos : parent.TransformPoint(localPos);
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parent is null ? localRot : parent.rotation * localRot;
        // World rotation is parent * local, so the parent's inverse must multiply from the left.
        set => localRotation = parent is null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    /// <summary>Scale in world space, ignoring rotation between levels.</summary>
    public Vector3 lossyScale => parent is null ? localScl : MathX.Scale(parent.lossyScale, localScl);

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>
    /// Order is scale, rotate, translate: at position (10,0,0) with scale 2 and no rotation,
    /// (1,0,0) becomes (12,0,0).
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => position + Vector3.Transform(MathX.Scale(lossyScale, p), rotation);

    /// <summary>
    /// Undoes TransformPoint in reverse order: (12,0,0) less (10,0,0), divided by 2, gives (1,0,0)
    /// again.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        var s = lossyScale;
        var local = Vector3.Transform(p - position, Quaternion.Inverse(rotation));
        return new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    /// <summary>Moves by <paramref name="delta"/>, in this object's own axes unless <paramref name="world"/>.</summary>
    public void Translate(Vector3 delta, bool world = false) =>
        position += world ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles about this object's own axes unless <paramref name="world"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var q = MathX.Euler(eulerDegrees);
        // The right-hand factor applies first, so q on the left turns about world axes and q on
        // the right about the object's own.
        if (world) rotation = q * rotation;
        else localRotation = localRot * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool world = false)
    {
        var q = MathX.AngleAxis(degrees, axis);
        if (world) rotation = q * rotation;
        else localRotation = localRot * q;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // A target closer than about 1e-6 gives no usable direction, so the rotation is left
        // alone.
        if (dir.LengthSquared() > 1e-12f) rotation = MathX.LookRotation(dir, worldUp);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // A loop in the parent links would make the upward walks endless. Checking before any
        // change leaves the hierarchy intact when this throws.
        for (var t = newParent; t is not null; t = t.parent)
            if (t == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        // Pose and active state depend on the old parent, so they are read before relinking.
        var worldPos = position;
        var worldRot = rotation;
        bool wasActive = gameObject.activeInHierarchy;
        if (parent is null) gameObject.Context.Scenes.RemoveRoot(gameObject);
        else parent.children.Remove(this);
        parent = newParent;
        if (parent is null) gameObject.Context.Scenes.AddRoot(gameObject);
        else parent.children.Add(this);
        if (worldPositionStays)
        {
            // These setters convert through the new parent, so they must follow the relinking.
            // Local scale is not adjusted, so world scale may change.
            position = worldPos;
            rotation = worldRot;
        }
        // Needed even when the local pose is kept: moving from a parent stamped 9 to one stamped 4
        // could otherwise return Version to an earlier value.
        Touch();
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) gameObject.Context.Scenes.HierarchyActivationChanged(gameObject, nowActive);
    }

    /// <summary>Child by name, or descendant by path "a/b/c"; inactive children are found too.</summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    /// <summary>The descendant at a path of names separated by '/' (empty parts are skipped), or null.</summary>
    public Transform? Find(ReadOnlySpan<char> path)
    {
        var t = this;
        // Follows the first live match at each level without backtracking. An empty path yields
        // this transform, and "a//b" equals "a/b".
        foreach (var range in path.Split('/'))
        {
            var part = path[range];
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.children)
                if (part.SequenceEqual(c.gameObject.name) && !c.gameObject.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Also true for the transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Takes no new stamp and leaves the scenes' root list and this object's own children
    /// untouched.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (parent is not null) parent.children.Remove(this);
        parent = null;
    }

    void Touch() => stamp = gameObject.Context.NextTransformStamp();

    /// <summary>
    /// An axis with near-zero scale cannot be inverted, so it yields 0 instead of infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0 : a / b;

    public override string ToString() => gameObject.name;
}
