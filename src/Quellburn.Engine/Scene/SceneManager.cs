using System.Numerics;

namespace Quellburn.Engine;

/// <summary>A loaded scene: its name and build number.</summary>
public sealed record SceneInfo(string Name, int BuildIndex);

/// <summary>
/// The scene graph of one peer: root objects, component lifecycle, destruction, scene loading and the
/// routine scheduler. Lobby is build 1, maps are 2 and up; build 0 is the start-up scene.
/// </summary>
public sealed partial class SceneManager
{
    readonly PeerContext ctx;
    readonly List<GameObject> roots = new();
    readonly List<Component> behaviours = new();
    readonly List<Component> pendingStart = new();
    readonly List<Component> deferredWake = new();
    readonly List<(GameObject Obj, float At)> timedDestroys = new();
    readonly List<GameObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly Dictionary<string, (int Build, Action Build_)> byName = new(StringComparer.Ordinal);
    readonly Dictionary<int, string> byBuild = new();
    int deferDepth;
    bool behavioursDirty;
    (string? Name, int Build)? pendingLoad;

    internal SceneManager(PeerContext ctx)
    {
        this.ctx = ctx;
        Routines = new RoutineScheduler(ctx);
    }

    public RoutineScheduler Routines { get; }
    public SceneInfo ActiveScene { get; private set; } = new("Start", 0);
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Raised after a scene has been built and every component told.</summary>
    public event Action<SceneInfo>? SceneLoaded;

    /// <summary>When true, an exception in a component step is rethrown (tests); otherwise it is logged.</summary>
    public bool RethrowExceptions { get; set; }

    // ---- scene registry and loading ----

    public void Register(string name, int buildIndex, Action build)
    {
        byName[name] = (buildIndex, build);
        byBuild[buildIndex] = name;
    }

    public bool HasScene(string name) => byName.ContainsKey(name);

    /// <summary>Registers every scene of <paramref name="other"/> here too (builders run in the loading peer's context).</summary>
    public void RegisterScenesOf(SceneManager other)
    {
        foreach (var (name, (build, action)) in other.byName) Register(name, build, action);
    }

    public string? NameOf(int buildIndex) => byBuild.GetValueOrDefault(buildIndex);

    /// <summary>Loads a scene by name at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!byName.TryGetValue(name, out var entry)) { ctx.Log.Write($"Scene '{name}' is not registered"); return; }
        pendingLoad = (name, entry.Build);
    }

    /// <summary>Loads a scene by build number at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!byBuild.TryGetValue(buildIndex, out var name)) { ctx.Log.Write($"Scene build {buildIndex} is not registered"); return; }
        pendingLoad = (name, buildIndex);
    }

    /// <summary>Performs a requested load now (the frame calls this at its end).</summary>
    public void LoadPendingNow()
    {
        if (pendingLoad is not { } load) return;
        pendingLoad = null;
        Load(load);
    }

    // Apart from the check above: its closure would otherwise be made every frame.
    void Load((string? Name, int Build) load)
    {
        using var scope = ctx.Enter();
        foreach (var root in roots.ToArray())
            if (!root.persistent) DestroyNow(root);
        ActiveScene = new SceneInfo(load.Name!, load.Build);
        using (DeferWake()) byName[load.Name!].Build_();
        foreach (var c in Snapshot())
            if (c.isActiveAndEnabled && c.awoken) Guard(c, "OnSceneLoaded", () => c.OnSceneLoaded(load.Build));
        SceneLoaded?.Invoke(ActiveScene);
    }

    // ---- object and component registry ----

    internal void AddRoot(GameObject g) { if (!roots.Contains(g)) roots.Add(g); }
    internal void RemoveRoot(GameObject g) => roots.Remove(g);

    /// <summary>Objects created inside the scope wake (Awake, OnEnable) only when the scope ends.</summary>
    public DeferScope DeferWake()
    {
        deferDepth++;
        return new DeferScope(this);
    }

    public readonly struct DeferScope : IDisposable
    {
        readonly SceneManager owner;
        internal DeferScope(SceneManager owner) => this.owner = owner;
        public void Dispose() => owner.EndDefer();
    }

    void EndDefer()
    {
        if (--deferDepth > 0) return;
        while (deferredWake.Count > 0)
        {
            using var batch = new Snapshot<Component>(deferredWake);
            deferredWake.Clear();
            for (int i = 0; i < batch.Count; i++) Wake(batch[i]);
        }
    }

    internal void ComponentAdded(Component c)
    {
        c.stepOrder = StepOrderOf(c.GetType());
        if (reservedCursor is long at)
        {
            // Made into a reserved place: it belongs among the components made before it.
            c.created = at + 1;
            reservedCursor = at + 1;
            orderDirty = true;
        }
        else c.created = ++componentsCreated;
        // Components arrive in creation order; only one that declares an earlier order needs a re-sort.
        if (behaviours.Count > 0 && behaviours[^1].stepOrder > c.stepOrder) orderDirty = true;
        behaviours.Add(c);
        if (deferDepth > 0) deferredWake.Add(c);
        else Wake(c);
    }

    void Wake(Component c)
    {
        if (c.destroyed || !c.gameObject.activeInHierarchy) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Guard(c, "Awake", 0, static (c, _) => c.Awake());
        }
        if (c.enabled && !c.enabledCalled && !c.destroyed && c.gameObject.activeInHierarchy)
        {
            c.enabledCalled = true;
            Guard(c, "OnEnable", 0, static (c, _) => c.OnEnable());
            if (!c.started && !pendingStart.Contains(c)) pendingStart.Add(c);
        }
    }

    internal void EnabledChanged(Component c)
    {
        if (!c.gameObject.activeInHierarchy) return;
        if (c.enabled) Wake(c);
        else if (c.enabledCalled)
        {
            c.enabledCalled = false;
            Guard(c, "OnDisable", 0, static (c, _) => c.OnDisable());
        }
    }

    internal void HierarchyActivationChanged(GameObject g, bool active)
    {
        using var components = new Snapshot<Component>(g.components);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (active)
            {
                if (deferDepth > 0) deferredWake.Add(c);
                else Wake(c);
            }
            else
            {
                c.StopAllCoroutines();
                if (c.enabledCalled)
                {
                    c.enabledCalled = false;
                    Guard(c, "OnDisable", 0, static (c, _) => c.OnDisable());
                }
            }
        }
        using var children = new Snapshot<Transform>(g.transform.children);
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.activeSelf) HierarchyActivationChanged(children[i].gameObject, active);
    }

    internal void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            using var batch = new Snapshot<Component>(pendingStart);
            pendingStart.Clear();
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                if (c.started || !c.isActiveAndEnabled) continue;
                c.started = true;
                Guard(c, "Start", 0, static (c, _) => c.Start());
            }
        }
    }

    List<Component> Snapshot() => new(behaviours);

    long componentsCreated;
    long? reservedCursor;
    bool orderDirty;

    /// <summary>Room in the creation order for the components of one part built later.</summary>
    const long ReservedSpan = 1 << 20;

    /// <summary>
    /// Keeps a place in the creation order for a part that is only built when first needed, so its
    /// components then run where they would have, had the part been built now.
    /// </summary>
    public long ReserveOrder()
    {
        long at = componentsCreated;
        componentsCreated += ReservedSpan;
        return at;
    }

    /// <summary>Components made inside the scope take the places kept by <see cref="ReserveOrder"/>.</summary>
    public ReservedOrderScope CreateInReservedOrder(long reserved)
    {
        var outer = reservedCursor;
        reservedCursor = reserved;
        return new ReservedOrderScope(this, outer);
    }

    public readonly struct ReservedOrderScope : IDisposable
    {
        readonly SceneManager owner;
        readonly long? outer;
        internal ReservedOrderScope(SceneManager owner, long? outer) => (this.owner, this.outer) = (owner, outer);
        public void Dispose() => owner.reservedCursor = outer;
    }
    readonly Dictionary<Type, int> stepOrders = new();

    int StepOrderOf(Type type)
    {
        if (!stepOrders.TryGetValue(type, out int order))
        {
            order = (Attribute.GetCustomAttribute(type, typeof(StepOrderAttribute)) as StepOrderAttribute)?.Order ?? StepOrders.Default;
            stepOrders[type] = order;
        }
        return order;
    }

    /// <summary>The components in the order their steps run: declared step order, then creation.</summary>
    public IReadOnlyList<Component> StepOrder
    {
        get
        {
            SortIfNeeded();
            return behaviours;
        }
    }

    // Sorted between passes only, so a pass never sees the list move under it.
    void SortIfNeeded()
    {
        if (!orderDirty) return;
        orderDirty = false;
        behaviours.Sort(static (a, b) => a.stepOrder != b.stepOrder ? a.stepOrder.CompareTo(b.stepOrder) : a.created.CompareTo(b.created));
    }

    /// <summary>Runs a step on every started, active and enabled component, in step order (<see cref="StepOrderAttribute"/>), then creation order.</summary>
    internal void ForEachBehaviour(string stepName, Action<Component> step)
    {
        SortIfNeeded();
        int count = behaviours.Count;
        for (int i = 0; i < count && i < behaviours.Count; i++)
        {
            var c = behaviours[i];
            if (!c.started || !c.isActiveAndEnabled) continue;
            if (RethrowExceptions) { RunStep(c, step); continue; }
            try { RunStep(c, step); }
            catch (Exception ex) when (ex is not PeerContextMismatchException) { LogException(c, stepName, ex); }
        }
    }

    /// <summary>Runs one step of <paramref name="c"/>, recorded as the running component in debug builds.</summary>
    static void RunStep(Component c, Action<Component> step)
    {
#if DEBUG
        var outer = PeerContext.BeginStep(c);
        try { step(c); }
        finally { PeerContext.EndStep(outer); }
#else
        step(c);
#endif
    }

    static void RunStep(Component c, Action action)
    {
#if DEBUG
        var outer = PeerContext.BeginStep(c);
        try { action(); }
        finally { PeerContext.EndStep(outer); }
#else
        action();
#endif
    }

    /// <summary>Adds every live component of type T to <paramref name="into"/>, in the order of <see cref="All{T}"/>, without an iterator.</summary>
    public void CollectAll<T>(List<T> into) where T : class
    {
        foreach (var c in behaviours)
            if (!c.destroyed && c is T t) into.Add(t);
    }

    /// <summary>Every live component of type T, in creation order.</summary>
    public IEnumerable<T> All<T>() where T : class
    {
        foreach (var c in behaviours)
            if (!c.destroyed && c is T t) yield return t;
    }

    /// <summary>Runs one step of a component, logging (or in tests rethrowing) what it throws.</summary>
    public void Guard(Component c, string step, Action action)
    {
        if (RethrowExceptions) { RunStep(c, action); return; }
        try { RunStep(c, action); }
        catch (Exception ex) when (ex is not PeerContextMismatchException) { LogException(c, step, ex); }
    }

    /// <summary>
    /// <see cref="Guard(Component, string, Action)"/> with the step's argument passed along, so frequent
    /// notices (triggers, network notices) need no closure each.
    /// </summary>
    public void Guard<TState>(Component c, string step, TState state, Action<Component, TState> action)
    {
        if (RethrowExceptions) { RunStep(c, state, action); return; }
        try { RunStep(c, state, action); }
        catch (Exception ex) when (ex is not PeerContextMismatchException) { LogException(c, step, ex); }
    }

    static void RunStep<TState>(Component c, TState state, Action<Component, TState> action)
    {
#if DEBUG
        var outer = PeerContext.BeginStep(c);
        try { action(c, state); }
        finally { PeerContext.EndStep(outer); }
#else
        action(c, state);
#endif
    }

    void LogException(Component c, string step, Exception ex) =>
        ctx.Log.Write($"Exception in {c}.{step}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    // ---- finding ----

    public GameObject? Find(string nameOrPath)
    {
        if (!nameOrPath.Contains('/')) return FindByName(nameOrPath);
        bool rooted = nameOrPath.StartsWith('/');
        var path = nameOrPath.AsSpan().Trim('/');
        int cut = path.IndexOf('/');
        var first = cut < 0 ? path : path[..cut];
        var rest = cut < 0 ? ReadOnlySpan<char>.Empty : path[(cut + 1)..];
        if (rooted)
        {
            for (int i = 0; i < roots.Count; i++)
                if (PathFrom(roots[i], first, rest) is { } found) return found;
            return null;
        }
        return Walk(first, rest);
    }

    // A candidate for the first name of a path, and the rest of the path below it.
    static GameObject? PathFrom(GameObject g, ReadOnlySpan<char> first, ReadOnlySpan<char> rest)
    {
        if (!first.SequenceEqual(g.name) || !g.activeInHierarchy || g.IsDestroyed) return null;
        var t = rest.IsEmpty ? g.transform : g.transform.Find(rest);
        return t is not null && t.gameObject.activeInHierarchy ? t.gameObject : null;
    }

    readonly List<Transform> findStack = new();

    // The walk of AllObjects without its iterator and stack: finds run every frame and while avatars are made.
    GameObject? FindByName(string name) => Walk(name, ReadOnlySpan<char>.Empty, pathed: false);

    GameObject? Walk(ReadOnlySpan<char> first, ReadOnlySpan<char> rest, bool pathed = true)
    {
        var stack = findStack;
        stack.Clear();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Add(roots[i].transform);
        while (stack.Count > 0)
        {
            var t = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            var g = t.gameObject;
            if (g.IsDestroyed) continue;
            var found = pathed ? PathFrom(g, first, rest) : first.SequenceEqual(g.name) && g.activeInHierarchy ? g : null;
            if (found is not null)
            {
                stack.Clear();
                return found;
            }
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Add(t.children[i]);
        }
        return null;
    }

    public GameObject? FindWithTag(string tag) => AllObjects().FirstOrDefault(g => g.CompareTag(tag) && g.activeInHierarchy);

    public List<GameObject> FindAllWithTag(string tag) => AllObjects().Where(g => g.CompareTag(tag) && g.activeInHierarchy).ToList();

    public T? FindObjectOfType<T>() where T : class =>
        behaviours.FirstOrDefault(c => !c.destroyed && c is T && c.gameObject.activeInHierarchy) as T;

    /// <summary>Adds every object of the scene to <paramref name="into"/>, in the order of <see cref="AllObjects"/>, without an iterator.</summary>
    public void CollectObjects(List<GameObject> into)
    {
        var stack = walks.Count > 0 ? walks.Pop() : new List<Transform>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Add(roots[i].transform);
        while (stack.Count > 0)
        {
            var t = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            if (t.gameObject.IsDestroyed) continue;
            into.Add(t.gameObject);
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Add(t.children[i]);
        }
        walks.Push(stack);
    }

    /// <summary>Every object of the scene, depth first, including inactive ones.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        // Walks run every frame (radar, finds): their stacks are reused, one per walk in progress.
        var stack = walks.Count > 0 ? walks.Pop() : new List<Transform>();
        try
        {
            for (int i = roots.Count - 1; i >= 0; i--) stack.Add(roots[i].transform);
            while (stack.Count > 0)
            {
                var t = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                if (t.gameObject.IsDestroyed) continue;
                yield return t.gameObject;
                for (int i = t.children.Count - 1; i >= 0; i--) stack.Add(t.children[i]);
            }
        }
        finally
        {
            stack.Clear();
            walks.Push(stack);
        }
    }

    readonly Stack<List<Transform>> walks = new();

    // ---- instantiation ----

    public GameObject Instantiate(Prefab template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        using var scope = ctx.Enter();
        GameObject g;
        using (DeferWake())
        {
            g = template.Build();
            g.name = template.CloneName;
            if (parent is not null) g.transform.SetParent(parent, false);
            g.transform.position = position;
            g.transform.rotation = rotation;
        }
        return g;
    }

    // ---- destruction ----

    internal void Destroy(GameObject g, float delay)
    {
        if (g.IsDestroyed) return;
        if (delay > 0) timedDestroys.Add((g, ctx.Time.time + delay));
        else if (!g.IsDestroying)
        {
            g.IsDestroying = true;
            destroyQueue.Add(g);
        }
    }

    internal void DestroyComponent(Component c)
    {
        if (!c.destroyed && !componentDestroyQueue.Contains(c)) componentDestroyQueue.Add(c);
    }

    /// <summary>Removes an object and its children from the scene at once.</summary>
    public void DestroyNow(GameObject g)
    {
        if (g.IsDestroyed) return;
        using (var children = new Snapshot<Transform>(g.transform.children))
            for (int i = 0; i < children.Count; i++) DestroyNow(children[i].gameObject);
        using (var components = new Snapshot<Component>(g.components))
            for (int i = 0; i < components.Count; i++) RemoveComponent(components[i]);
        g.IsDestroyed = true;
        g.IsDestroying = true;
        if (g.transform.parent is null) roots.Remove(g);
        g.transform.DetachForDestroy();
    }

    void RemoveComponent(Component c)
    {
        if (c.destroyed) return;
        c.StopAllCoroutines();
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            Guard(c, "OnDisable", 0, static (c, _) => c.OnDisable());
        }
        if (c.awoken) Guard(c, "OnDestroy", 0, static (c, _) => c.OnDestroy());
        c.destroyed = true;
        pendingStart.Remove(c);
        behavioursDirty = true;
    }

    internal void EndFrame(float now)
    {
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            if (timedDestroys[i].At > now + 1e-5f) continue;
            var g = timedDestroys[i].Obj;
            timedDestroys.RemoveAt(i);
            Destroy(g, 0);
        }
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            using (var comps = new Snapshot<Component>(componentDestroyQueue))
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    RemoveComponent(comps[i]);
                    comps[i].gameObject.components.Remove(comps[i]);
                }
            }
            componentDestroyQueue.Clear();
            using var objs = new Snapshot<GameObject>(destroyQueue);
            destroyQueue.Clear();
            for (int i = 0; i < objs.Count; i++) DestroyNow(objs[i]);
        }
        if (behavioursDirty)
        {
            behaviours.RemoveAll(c => c.destroyed);
            behavioursDirty = false;
        }
        LoadPendingNow();
    }
}
