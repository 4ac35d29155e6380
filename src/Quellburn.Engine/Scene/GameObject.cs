using System.Numerics;

namespace Quellburn.Engine;

/// <summary>A named, tagged, layered object of a peer's scene, with a transform and components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    bool selfActive = true;

    /// <summary>Creates an object in the current peer's scene.</summary>
    public GameObject(string name = "GameObject") : this(PeerContext.Current, name) { }

    public GameObject(PeerContext context, string name)
    {
        Context = context;
        this.name = name;
        transform = new Transform(this);
        Context.Scenes.AddRoot(this);
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    /// <summary>Physics layer, 0 to 31.</summary>
    public int layer { get; set; }
    public Transform transform { get; }
    public PeerContext Context { get; }

    /// <summary>True once the object has been removed from the scene.</summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>True once destruction has been asked for (it happens at the end of the frame).</summary>
    public bool IsDestroying { get; internal set; }
    public bool IsAlive => !IsDestroyed && !IsDestroying;

    internal bool persistent;

    public bool activeSelf => selfActive;
    public bool activeInHierarchy => selfActive && !IsDestroyed && (transform.parent is null || transform.parent.gameObject.activeInHierarchy);

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (selfActive == value || IsDestroyed) return;
        bool wasActive = activeInHierarchy;
        selfActive = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Context.Scenes.HierarchyActivationChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds an already constructed component (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        c.gameObject = this;
        components.Add(c);
        Context.Scenes.ComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject g, List<T> into, bool inactive)
        {
            if (!inactive && !g.activeInHierarchy) return;
            into.AddRange(g.GetComponents<T>());
            foreach (var child in g.transform.children) Collect(child.gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public override string ToString() => name;

    // ---- scene-wide helpers on the current peer ----

    /// <summary>Finds an active object by name, or by path "a/b/c" (a leading '/' anchors at a root).</summary>
    public static GameObject? Find(string nameOrPath) => PeerContext.Current.Scenes.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => PeerContext.Current.Scenes.FindWithTag(tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) => PeerContext.Current.Scenes.FindAllWithTag(tag);

    public static GameObject Instantiate(Prefab template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        PeerContext.Current.Scenes.Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(Prefab template) =>
        PeerContext.Current.Scenes.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);

    /// <summary>Destroys at the end of this frame, or <paramref name="delay"/> seconds later.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f) => obj?.Context.Scenes.Destroy(obj, delay);

    public static void DestroyImmediate(GameObject? obj) => obj?.Context.Scenes.DestroyNow(obj);

    /// <summary>Keeps the object (moved to the root) when another scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        obj.transform.SetParent(null);
        obj.persistent = true;
    }
}
