using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The touch layout editor, reached from the view page in a match: the options stay open (so play input
/// waits) while the player drags the HUD's buttons, sizes them and sets their opacity.
/// </summary>
public sealed partial class OptionsSettings
{
    public bool editingLayout;
    /// <summary>The button being edited (a name of <see cref="TouchLayout.Names"/>).</summary>
    public string layoutSelected = "Fire";
    bool dragging;
    int dragFinger = -1;
    Vector2 dragLast;

    public const float EditorWidth = 430, EditorHeight = 150;

    TouchLayoutApplier? Applier => rc?.GetComponent<TouchLayoutApplier>();

    /// <summary>The editor is offered in a match while the touch controls are shown.</summary>
    bool LayoutEditable => rc is not null && Applier is not null && TouchMode.ControlsShown(Context);

    void LayoutEditorStep()
    {
        if (Applier is not { } applier || rc?.GetComponent<RoomUI>() is not { } ui) return;
        // A finger (the one that picked the button, else the first to land) or the mouse.
        Vector2 at = Input.mousePosition;
        bool down = Input.GetKeyDown(KeyCode.Mouse0), held = Input.GetKey(KeyCode.Mouse0);
        // A finger that stays still may go unreported for a frame or more: the control stays held where it is
        // until that finger lifts.
        if (Input.touchCount == 0 && dragging && dragFinger >= 0) { at = dragLast; down = false; held = true; }
        else if (Input.touchCount > 0)
        {
            Touch? chosen = null;
            for (int i = 0; i < Input.touchCount && chosen is null; i++)
            {
                var t = Input.GetTouch(i);
                if (dragging && t.fingerId == dragFinger) chosen = t;
            }
            for (int i = 0; i < Input.touchCount && chosen is null; i++)
                if (Input.GetTouch(i).phase == TouchPhase.Began) chosen = Input.GetTouch(i);
            if (chosen is { } c)
            {
                at = c.position;
                down = c.phase == TouchPhase.Began;
                held = c.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
                if (down) dragFinger = c.fingerId;
            }
            else if (dragging && dragFinger >= 0) { at = dragLast; down = false; held = true; }
            else down = held = false;
        }
        int H = Math.Max(1, Screen.height);
        // The editor's panel sits in the top part of the screen; a press there is the panel's.
        if (down && at.Y < H * 0.62f)
        {
            foreach (var (name, b) in TouchLayoutApplier.ButtonsOf(ui))
            {
                if (b.background is not { } back || !back.gameObject.activeSelf || !ui.Hits(b, at.X, H - at.Y)) continue;
                layoutSelected = name;
                dragging = true;
                dragLast = at;
            }
            // The stick is picked anywhere on its ring.
            if (!dragging && ui.moveTouch.backgroundCircle is { } ring && ring.gameObject.activeSelf)
            {
                var r = ring.rectTransform;
                var corner = r.position;
                if (at.X >= corner.X && at.X < corner.X + r.sizeDelta.X && at.Y >= corner.Y && at.Y < corner.Y + r.sizeDelta.Y)
                {
                    layoutSelected = TouchLayout.Stick;
                    dragging = true;
                    dragLast = at;
                }
            }
        }
        if (dragging && held)
        {
            var d = at - dragLast;
            dragLast = at;
            if (d != Vector2.Zero)
            {
                var p = applier.Layout[layoutSelected];
                applier.Layout[layoutSelected] = p with { Dx = p.Dx + d.X, Dy = p.Dy + d.Y };
            }
        }
        if (dragging && !held)
        {
            dragging = false;
            dragFinger = -1;
            applier.Store();
        }
    }

    void DrawLayoutEditor()
    {
        var (w, _) = GuiScreen.Size;
        GUI.Window(2, new Rect(w / 2 - EditorWidth / 2, 60, EditorWidth, EditorHeight), LayoutEditorWindow, "");
    }

    public void LayoutEditorWindow(int windowID)
    {
        if (Applier is not { } applier) { editingLayout = false; return; }
        var layout = applier.Layout;
        var p = layout[layoutSelected];
        GUI.Label(new Rect(15, 0, 400, 30), L("TouchLayout") + ": " + OptionsLabels.Control(layoutSelected, Language) + "  (" + L("Drag") + ")");
        GUI.Label(new Rect(15, 35, 110, 26), L("Size"));
        float scale = GUI.HorizontalSlider(new Rect(130, 41, 200, 20), p.Scale, TouchLayout.MinScale, TouchLayout.MaxScale);
        GUI.Label(new Rect(340, 35, 80, 26), Percent(scale), GameSettings.createRoomOptionsStyle);
        GUI.Label(new Rect(15, 70, 110, 26), L("Opacity"));
        float opacity = GUI.HorizontalSlider(new Rect(130, 76, 200, 20), p.Opacity, TouchLayout.MinOpacity, 1);
        GUI.Label(new Rect(340, 70, 80, 26), Percent(opacity), GameSettings.createRoomOptionsStyle);
        if (scale != p.Scale || opacity != p.Opacity)
        {
            layout[layoutSelected] = p with { Scale = MathF.Round(scale * 100) / 100, Opacity = MathF.Round(opacity * 100) / 100 };
            applier.Store();
        }
        if (GUI.Button(new Rect(15, 110, 190, 28), Texts?.button99 ?? "Reset"))
        {
            Click();
            layout.Reset();
            applier.Store();
        }
        if (GUI.Button(new Rect(225, 110, 190, 28), L("Done")))
        {
            Click();
            editingLayout = false;
            dragging = false;
        }
    }
}
