/*
 * Builds a fixed table once from the window library's key numbers to the engine's key codes.
 * RaylibInput.Poll walks it each frame and reports presses and releases under the mapped code, so
 * a keyboard key missing here is not reported. Mouse buttons stay out of the table and are
 * computed by offset.
 */
using Quellburn.Engine;

namespace Quellburn.Desktop.Input;

/// <summary>Raylib key numbers (the windowing library's codes) to our stable key codes.</summary>
public static class KeyMap
{
    public static IReadOnlyDictionary<int, KeyCode> FromRaylib { get; } = Build();

    static Dictionary<int, KeyCode> Build()
    {
        var map = new Dictionary<int, KeyCode>
        {
            [32] = KeyCode.Space, [44] = KeyCode.Comma, [45] = KeyCode.Minus, [46] = KeyCode.Period, [47] = KeyCode.Slash,
            [256] = KeyCode.Escape, [257] = KeyCode.Return, [258] = KeyCode.Tab, [259] = KeyCode.Backspace,
            [260] = KeyCode.Insert, [261] = KeyCode.Delete,
            [262] = KeyCode.RightArrow, [263] = KeyCode.LeftArrow, [264] = KeyCode.DownArrow, [265] = KeyCode.UpArrow,
            [266] = KeyCode.PageUp, [267] = KeyCode.PageDown, [268] = KeyCode.Home, [269] = KeyCode.End,
            [335] = KeyCode.KeypadEnter,
            [340] = KeyCode.LeftShift, [341] = KeyCode.LeftControl, [342] = KeyCode.LeftAlt,
            [344] = KeyCode.RightShift, [345] = KeyCode.RightControl, [346] = KeyCode.RightAlt,
        };
        for (int i = 0; i <= 9; i++)
        {
            // Relies on digits being consecutive in both numberings: key 53 is 48 + 5 and becomes
            // Alpha0 + 5.
            map[48 + i] = KeyCode.Alpha0 + i;
            map[320 + i] = KeyCode.Keypad0 + i;
        }
        for (int i = 0; i < 26; i++) map[65 + i] = KeyCode.A + i;
        // Covers 290 to 301, so 301 becomes F1 + 11.
        for (int i = 0; i < 12; i++) map[290 + i] = KeyCode.F1 + i;
        return map;
    }

    /// <summary>Mouse buttons 0 (left), 1 (right), 2 (middle) as key codes.</summary>
    public static KeyCode MouseButton(int button) => KeyCode.Mouse0 + button;
}
