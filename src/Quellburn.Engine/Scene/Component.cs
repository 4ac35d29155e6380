using System.Collections;

namespace Quellburn.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The engine calls the steps at fixed moments:
/// Awake at creation, OnEnable when enabled, Start before the first step, FixedUpdate each physics step,
/// Update each frame, LateUpdate after all Updates, OnGUI in each GUI pass, trigger and collision
/// notices from physics, OnSceneLoaded after a scene load, OnDisable and OnDestroy at the end.
/// </summary>
public abstract class Component
{
    bool enabledField = true;
    internal bool awoken, started, enabledCalled, destroyed;
    // Position among the components of one step: declared order, then creation.
    internal int stepOrder;
    internal long created;
    internal List<Routine>? routines;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public PeerContext Context => gameObject.Context;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    public bool enabled
    {
        get => enabledField;
        set
        {
            if (enabledField == value) return;
            enabledField = value;
            if (gameObject is not null && !destroyed) Context.Scenes.EnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabledField && !destroyed && gameObject.activeInHierarchy;
    public bool IsDestroyed => destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnSceneLoaded(int buildIndex) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Removes this component at the end of the frame.</summary>
    public void DestroySelf() => Context.Scenes.DestroyComponent(this);

    // ---- routines ----

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Context.Scenes.Routines.Start(this, routine, null);

    /// <summary>Starts a routine under a key, so it can be stopped or restarted by that key.</summary>
    public Routine StartCoroutine(string key, IEnumerator routine) => Context.Scenes.Routines.Start(this, routine, key);

    /// <summary>Stops any running routine of this key, then starts a new one.</summary>
    public Routine RestartCoroutine(string key, IEnumerator routine)
    {
        StopCoroutine(key);
        return StartCoroutine(key, routine);
    }

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopCoroutine(string key) => StopKeyed(key, "");

    // Keys compared in two parts so that an invoke's key ("invoke:" and its name) is never put together to stop it.
    void StopKeyed(string prefix, string name)
    {
        if (routines is null || routines.Count == 0) return;
        using var running = new Snapshot<Routine>(routines);
        for (int i = 0; i < running.Count; i++)
            if (KeyIs(running[i].Key, prefix, name)) running[i].Stop();
    }

    static bool KeyIs(string? key, string prefix, string name) =>
        key is not null && key.Length == prefix.Length + name.Length && key.StartsWith(prefix, StringComparison.Ordinal)
        && key.AsSpan(prefix.Length).SequenceEqual(name);

    public void StopAllCoroutines()
    {
        if (routines is null || routines.Count == 0) return;
        using var running = new Snapshot<Routine>(routines);
        for (int i = 0; i < running.Count; i++) running[i].Stop();
    }

    public bool IsRunning(string key) => IsRunningKeyed(key, "");

    bool IsRunningKeyed(string prefix, string name)
    {
        if (routines is null) return false;
        foreach (var r in routines)
            if (r.IsRunning && KeyIs(r.Key, prefix, name)) return true;
        return false;
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string key, Action action, float delay) => StartCoroutine(InvokePrefix + key, InvokeLater(action, delay));

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string key, Action action, float delay, float rate) =>
        StartCoroutine(InvokePrefix + key, InvokeEvery(action, delay, rate));

    public void CancelInvoke(string key) => StopKeyed(InvokePrefix, key);

    public bool IsInvoking(string key) => IsRunningKeyed(InvokePrefix, key);

    const string InvokePrefix = "invoke:";

    static IEnumerator InvokeLater(Action action, float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        else yield return null;
        action();
    }

    static IEnumerator InvokeEvery(Action action, float delay, float rate)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        // One wait for every repeat: waits hold only their length.
        var every = rate > 0 ? new WaitForSeconds(rate) : null;
        while (true)
        {
            action();
            yield return every;
        }
    }

    public override string ToString() => $"{gameObject?.name}.{GetType().Name}";
}
