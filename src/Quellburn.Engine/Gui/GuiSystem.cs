using System.Collections.Immutable;
using System.Numerics;
using System.Reflection;

namespace Quellburn.Engine;

/// <summary>
/// Runs a peer's user interface once per frame at the GUI moment: builds the canvas draw list, then the
/// immediate-mode passes. Each component's GUI step runs for a layout event, then once per input event
/// of the frame (front-most depth first, so the control on top takes the click), then for the repaint
/// (back-most first, so later commands lie on top). The result is in the context's <see cref="UiOutput"/>.
/// </summary>
public static class GuiSystem
{
    const int IdsPerComponent = 1 << 20;
    static readonly ImmutableArray<KeyCode> EditKeys =
    [
        KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End,
        KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape, KeyCode.Tab, KeyCode.UpArrow, KeyCode.DownArrow,
    ];

    /// <summary>Puts the user interface at the frame's GUI moment (once per context).</summary>
    public static void Install(PeerContext ctx)
    {
        var st = ctx.Get<GuiState>();
        if (st.installed) return;
        st.installed = true;
        ctx.Hooks.Gui.Add(() => RunFrame(ctx));
    }

    public static UiOutput Output(PeerContext ctx) => ctx.Get<UiOutput>();

    /// <summary>
    /// Turns a peer's user interface off or on. A peer nobody looks at (a bot, a headless run) skips the
    /// canvas and the GUI passes.
    /// </summary>
    public static void SetEnabled(PeerContext ctx, bool enabled) => ctx.Get<GuiState>().disabled = !enabled;

    /// <summary>One frame of canvas and GUI for <paramref name="ctx"/>.</summary>
    public static void RunFrame(PeerContext ctx)
    {
        var st = ctx.Get<GuiState>();
        if (st.disabled) return;
        Run(ctx, st);
    }

    // Apart from the check above: a peer without a user interface makes none of its closures.
    static void Run(PeerContext ctx, GuiState st)
    {
        using var scope = ctx.Enter();
        var output = ctx.Get<UiOutput>();
        var screen = new Vector2(Math.Max(1, ctx.Screen.width), Math.Max(1, ctx.Screen.height));
        st.screenSize = screen;
        output.ScreenSize = screen;
        output.Frame = ctx.Time.frameCount;
        CanvasRenderer.Build(ctx, output.Canvas);
        output.Gui.Clear();

        var all = new List<Component>();
        ctx.Scenes.ForEachBehaviour("OnGUI", c => { if (DrawsGui(st, c)) all.Add(c); });
        foreach (var gone in st.layouts.Keys.Where(k => !all.Contains(k)).ToList()) st.layouts.Remove(gone);

        (st.previousNames, st.names) = (st.names, st.previousNames);
        st.names.Clear();

        var pointer = ToGui(ctx.Input.mousePosition, screen);
        var events = CollectEvents(ctx.Input, st, pointer);
        st.lastPointer = pointer;

        var depths = new Dictionary<Component, int>();
        st.screenMouse = pointer;
        Pass(ctx, st, all, all, new Event { type = EventType.Layout, mousePosition = pointer }, depths);

        var front = all.OrderBy(c => depths.GetValueOrDefault(c)).ToList();
        foreach (var e in events)
        {
            st.screenMouse = e.mousePosition;
            Pass(ctx, st, all, front, e, null);
        }

        st.screenMouse = pointer;
        st.target = output.Gui;
        var back = all.OrderByDescending(c => depths.GetValueOrDefault(c)).ToList();
        st.inPass = true;
        Pass(ctx, st, all, back, new Event { type = EventType.Repaint, mousePosition = pointer }, null);
        st.inPass = false;
        st.CurrentEvent = new Event { type = EventType.Repaint, mousePosition = pointer };
    }

    static void Pass(PeerContext ctx, GuiState st, List<Component> byCreation, List<Component> order, Event ev, Dictionary<Component, int>? depths)
    {
        bool press = ev.type == EventType.MouseDown, release = ev.type == EventType.MouseUp;
        foreach (var c in order)
        {
            if (!c.isActiveAndEnabled) continue;
            // One event object for all: once a control uses it, the others see it as used.
            st.CurrentEvent = ev;
            st.idBase = (byCreation.IndexOf(c) + 1) * IdsPerComponent;
            st.idCounter = 0;
            st.ResetLook();
            if (depths is not null)
            {
                var cache = new LayoutCache { recording = true };
                st.layouts[c] = cache;
                st.layout = cache;
            }
            else
            {
                if (!st.layouts.TryGetValue(c, out var cache)) st.layouts[c] = cache = new LayoutCache();
                cache.Rewind();
                st.layout = cache;
            }
            ctx.Scenes.Guard(c, "OnGUI", c.OnGUI);
            if (depths is not null)
            {
                depths[c] = st.depth;
                st.layout.root.LayoutIn(new Rect(0, 0, st.screenSize.X, st.screenSize.Y));
            }
            st.layout = null;
        }
        st.groups.Clear();
        // A press that no control took takes the keyboard away from the focused field.
        if (press && ev.type == EventType.MouseDown) st.KeyboardControl = 0;
        // A release frees the pointer even when the control that held it has gone.
        if (release) st.HotControl = 0;
    }

    static bool DrawsGui(GuiState st, Component c)
    {
        var t = c.GetType();
        if (!st.drawsGui.TryGetValue(t, out bool draws))
        {
            var m = t.GetMethod("OnGUI", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            st.drawsGui[t] = draws = m is not null && m.DeclaringType != typeof(Component);
        }
        return draws;
    }

    /// <summary>Input positions have the origin bottom-left; the GUI's is top-left.</summary>
    internal static Vector2 ToGui(Vector2 p, Vector2 screen) => new(p.X, screen.Y - p.Y);

    static List<Event> CollectEvents(InputState input, GuiState st, Vector2 pointer)
    {
        var list = new List<Event>();
        if (pointer != st.lastPointer)
        {
            bool held = input.GetMouseButton(0) || input.GetMouseButton(1) || input.GetMouseButton(2);
            list.Add(new Event { type = held ? EventType.MouseDrag : EventType.MouseMove, mousePosition = pointer, delta = pointer - st.lastPointer });
        }
        for (int b = 0; b < 3; b++)
            if (input.GetMouseButtonDown(b)) list.Add(new Event { type = EventType.MouseDown, button = b, mousePosition = pointer });
        for (int b = 0; b < 3; b++)
            if (input.GetMouseButtonUp(b)) list.Add(new Event { type = EventType.MouseUp, button = b, mousePosition = pointer });
        if (input.mouseScroll != 0 && float.IsFinite(input.mouseScroll))
            list.Add(new Event { type = EventType.ScrollWheel, mousePosition = pointer, delta = new Vector2(0, -Math.Clamp(input.mouseScroll, -100, 100)) });
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        foreach (var k in EditKeys)
            if (input.GetKeyDown(k)) list.Add(new Event { type = EventType.KeyDown, keyCode = k, mousePosition = pointer, shift = shift });
        var typed = input.inputString;
        if (typed.Length > 256) typed = typed[..256];
        foreach (char ch in typed)
            if (!char.IsControl(ch)) list.Add(new Event { type = EventType.KeyDown, character = ch, mousePosition = pointer, shift = shift });
        return list;
    }
}
