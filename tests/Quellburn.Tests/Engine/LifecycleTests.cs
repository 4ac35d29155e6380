/*
 * Pins down the order in which the engine calls components and the rules for objects, templates
 * and scenes. Each test makes a PeerContext, builds objects while it is entered, then drives time
 * by hand through Frame or Run. Recorder components append the names of their called steps to a
 * shared list, which tests clear between phases to see only what the next action causes. Some
 * effects come at once, such as waking an added component, while others, such as destroying an
 * object, wait for a frame.
 */
using System.Collections;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Tests.EngineCore;

public class LifecycleTests
{
    /// <summary>
    /// With RethrowExceptions on, an exception inside a component fails the test instead of only
    /// being logged.
    /// </summary>
    static PeerContext NewPeer() => new("test", seed: 1) { Scenes = { RethrowExceptions = true } };

    [Fact]
    public void Steps_run_in_frame_order_and_start_once()
    {
        var ctx = NewPeer();
        var log = new List<string>();
        using (ctx.Enter())
        {
            var go = new GameObject("a");
            go.AddComponent(new Recorder { Into = log });
        }
        // Both were called while the component was being added, before any frame; Start waits for
        // the first frame.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, log);
        log.Clear();

        // 0.02 s is exactly one physics step, so FixedUpdate shows up once, between Start and
        // Update.
        ctx.Frame(0.02f);
        Assert.Equal(new[] { "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnGUI" }, log);
        log.Clear();

        ctx.Frame(0.01f); // not enough time for a physics step
        Assert.Equal(new[] { "r.Update", "r.LateUpdate", "r.OnGUI" }, log);
    }

    [Fact]
    public void Long_frame_runs_several_physics_steps()
    {
        var ctx = NewPeer();
        var log = new List<string>();
        using (ctx.Enter()) new GameObject("a").AddComponent(new Recorder { Into = log });
        // 0.065 s holds three steps of 0.02 s and leaves 0.005 s for the next frame.
        ctx.Frame(0.065f);
        Assert.Equal(3, log.Count(l => l == "r.FixedUpdate"));
        ctx.Frame(0.015f); // carries 0.005 over to 0.02
        Assert.Equal(4, log.Count(l => l == "r.FixedUpdate"));
    }

    [Fact]
    public void Inactive_objects_wake_on_activation_and_disable_on_deactivation()
    {
        var ctx = NewPeer();
        var log = new List<string>();
        GameObject parent;
        using (ctx.Enter())
        {
            parent = new GameObject("p");
            // The parent is switched off before the child gets its component, so Awake has to wait
            // although the child itself was never deactivated.
            parent.SetActive(false);
            var child = new GameObject("c");
            child.transform.SetParent(parent.transform);
            child.AddComponent(new Recorder { Into = log });
        }
        ctx.Frame(0.02f);
        Assert.Empty(log);

        parent.SetActive(true);
        ctx.Frame(0.02f);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnGUI" }, log);
        log.Clear();
        parent.SetActive(false);
        // OnDisable comes from SetActive itself, as no frame runs in between.
        Assert.Equal(new[] { "r.OnDisable" }, log);
    }

    [Fact]
    public void Disabled_component_skips_steps_but_keeps_running_after_reenable()
    {
        var ctx = NewPeer();
        var log = new List<string>();
        Recorder r;
        using (ctx.Enter()) r = new GameObject("a").AddComponent(new Recorder { Into = log });
        ctx.Frame(0.01f);
        r.enabled = false;
        // Cleared after the switch-off, so the check covers only what the next frame calls.
        log.Clear();
        ctx.Frame(0.01f);
        Assert.Empty(log);
        r.enabled = true;
        ctx.Frame(0.01f);
        // Start doesn't come again. FixedUpdate is missing because the second 0.01 s completed a
        // physics step while the component was off, and this frame adds only half of the next one.
        Assert.Equal(new[] { "r.OnEnable", "r.Update", "r.LateUpdate", "r.OnGUI" }, log);
    }

    [Fact]
    public void Destroy_now_and_after_delay_take_children_with_them()
    {
        var ctx = NewPeer();
        var log = new List<string>();
        GameObject parent, child, later;
        using (ctx.Enter())
        {
            parent = new GameObject("parent");
            child = new GameObject("child");
            child.transform.SetParent(parent.transform);
            child.AddComponent(new Recorder { Into = log, Id = "child" });
            later = new GameObject("later");
            later.AddComponent(new Recorder { Into = log, Id = "later" });
            // Destroy without a delay only marks the parent. The child isn't named in a call and
            // has to go with it.
            GameObject.Destroy(parent);
            GameObject.Destroy(later, 1f);
            Assert.True(parent.IsDestroying);
            Assert.False(parent.IsDestroyed); // still there until the frame ends
        }
        ctx.Frame(0.1f);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Contains("child.OnDestroy", log);
        Assert.False(later.IsDestroyed);

        // The clock stands at 0.1 + 0.8 = 0.9 s, short of the 1 s delay. The next 0.2 s take it to
        // 1.1 s, clear of rounding in the summed frame times.
        ctx.Run(0.8f, 0.1f);
        Assert.False(later.IsDestroyed);
        ctx.Run(0.2f, 0.1f);
        Assert.True(later.IsDestroyed);
        Assert.Equal(1, log.Count(l => l == "later.OnDestroy"));
        using (ctx.Enter()) Assert.Null(GameObject.Find("later"));
    }

    [Fact]
    public void Templates_are_named_clone_and_wake_after_placement()
    {
        var ctx = NewPeer();
        var seenAtAwake = new List<Vector3>();
        // The function builds a new object for each copy. The probe notes where the object is when
        // it wakes, so waking before placement would record the wrong position for the first copy.
        var prefab = new Prefab("Crate", () =>
        {
            var g = new GameObject("Crate");
            new GameObject("Lid").transform.SetParent(g.transform);
            g.AddComponent(new Probe(c => seenAtAwake.Add(c.transform.position)));
            return g;
        });
        using (ctx.Enter())
        {
            var a = GameObject.Instantiate(prefab, new Vector3(1, 2, 3), Quaternion.Identity);
            var b = prefab.Instantiate(Vector3.Zero, Quaternion.Identity);
            Assert.Equal("Crate(Clone)", a.name);
            Assert.Equal("Crate(Clone)", b.name);
            Assert.NotSame(a, b);
            Assert.NotNull(a.transform.Find("Lid"));
        }
        Assert.Equal(new[] { new Vector3(1, 2, 3), Vector3.Zero }, seenAtAwake); // each woke at its own place
    }

    /// <summary>
    /// Hands itself to the callback during Awake, so a test can look at the object's state at that
    /// very moment.
    /// </summary>
    sealed class Probe(Action<Component> onAwake) : Component
    {
        protected internal override void Awake() => onAwake(this);
    }

    [Fact]
    public void Find_by_name_and_by_path()
    {
        var ctx = NewPeer();
        // The context stays entered for the whole test, as new GameObject and GameObject.Find take
        // no context of their own.
        using var _ = ctx.Enter();
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);
        var c = new GameObject("c");
        c.transform.SetParent(b.transform);
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(b.transform);
        hidden.SetActive(false);

        // Without a leading slash the first name may match at any depth, so "b/c" finds the b
        // below a; with one, it must be a root object.
        Assert.Same(c, GameObject.Find("a/b/c"));
        Assert.Same(c, GameObject.Find("/a/b/c"));
        Assert.Same(c, GameObject.Find("b/c"));
        Assert.Null(GameObject.Find("/b/c")); // b is not a root
        Assert.Same(c, GameObject.Find("c"));
        Assert.Null(GameObject.Find("hidden")); // scene search skips inactive objects
        Assert.Same(hidden.transform, a.transform.Find("b/hidden")); // a transform finds its own inactive children
        Assert.Null(GameObject.Find("a/x"));
        Assert.Same(c, GameObject.Find("a//b/c/")); // empty parts are skipped
        Assert.Same(a, GameObject.Find("a/"));

        // A first name can match several objects: the search goes on past one without the rest of the path.
        var other = new GameObject("b");
        var d = new GameObject("d");
        d.transform.SetParent(other.transform);
        Assert.Same(d, GameObject.Find("b/d"));
        // Only the second b is a root, so the leading slash leads straight to it.
        Assert.Same(d, GameObject.Find("/b/d"));

        var walked = new List<GameObject>();
        ctx.Scenes.CollectObjects(walked);
        // Filling a given list must yield the same objects in the same order as AllObjects.
        Assert.Equal(ctx.Scenes.AllObjects(), walked);
    }

    [Fact]
    public void Scene_load_replaces_objects_keeps_persistent_ones_and_tells_build_number()
    {
        var ctx = NewPeer();
        var log = new List<string>();
        // A scene is registered with a name, a build number and a function that makes its objects;
        // the test loads one by number and the other by name.
        ctx.Scenes.Register("Lobby", 1, () => new GameObject("LobbyThing"));
        ctx.Scenes.Register("Harbour", 2, () => new GameObject("MapThing").AddComponent(new Recorder { Into = log, Id = "map" }));
        SceneInfo? loaded = null;
        ctx.Scenes.SceneLoaded += s => loaded = s;
        GameObject keeper;
        using (ctx.Enter())
        {
            ctx.Scenes.LoadScene(1);
            keeper = new GameObject("Keeper");
            keeper.AddComponent(new Recorder { Into = log, Id = "keep" });
            // Marked before the first frame, so the keeper has to survive the later change to
            // Harbour, while LobbyThing goes.
            GameObject.DontDestroyOnLoad(keeper);
        }
        ctx.Frame(0.02f);
        Assert.Equal(new SceneInfo("Lobby", 1), loaded);
        using (ctx.Enter()) Assert.NotNull(GameObject.Find("LobbyThing"));

        ctx.Scenes.LoadScene("Harbour");
        ctx.Frame(0.02f);
        Assert.Equal(2, loaded!.BuildIndex);
        using (ctx.Enter())
        {
            Assert.Null(GameObject.Find("LobbyThing"));
            Assert.NotNull(GameObject.Find("MapThing"));
            Assert.Same(keeper, GameObject.Find("Keeper"));
        }
        // The kept object is told of the new scene as well, with its build number, not just the
        // objects the scene brought.
        Assert.Contains("keep.OnSceneLoaded(2)", log);
        Assert.Contains("map.OnSceneLoaded(2)", log);
        Assert.True(log.IndexOf("map.Awake") < log.IndexOf("map.OnSceneLoaded(2)"));
    }

    [Fact]
    public void Exceptions_in_a_component_are_logged_and_other_components_still_run()
    {
        // Made without NewPeer, because here the exception has to end up in the log and not in the
        // test.
        var ctx = new PeerContext("p", 1);
        var log = new List<string>();
        using (ctx.Enter())
        {
            new GameObject("bad").AddComponent(new Thrower());
            new GameObject("good").AddComponent(new Recorder { Into = log });
        }
        ctx.Frame(0.01f);
        Assert.Contains("r.Update", log);
        // The log entry names the object, the component's type and the method that threw.
        Assert.True(ctx.Log.Contains("Exception in bad.Thrower.Update"));
    }

    sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
