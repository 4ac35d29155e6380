/*
 * Holds keys down on a simulated input device, runs one frame with a KeyboardMouseControls
 * component present, and checks the stick value it leaves in GameSettings.moveDirection.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Player;

public class KeyboardControlsTests
{
    [Theory]
    [InlineData(new[] { KeyCode.W }, 0f, 1f)]
    [InlineData(new[] { KeyCode.W, KeyCode.D }, 1f, 1f)] // the controller, not the keys, limits diagonals
    [InlineData(new[] { KeyCode.S, KeyCode.A, KeyCode.LeftShift }, -0.45f, -0.45f)]
    public void Movement_keys_deflect_the_stick_like_the_touch_controls(KeyCode[] held, float x, float y)
    {
        var ctx = new PeerContext("k", 1) { Scenes = { RethrowExceptions = true } };
        using (ctx.Enter()) new GameObject("input").AddComponent<KeyboardMouseControls>();
        // Keys are reported before the one frame runs, since moveDirection is checked right after
        // it.
        foreach (var k in held) ctx.Input.ReportKey(k, true);
        ctx.Frame(0.016f);
        using (ctx.Enter()) Assert.Equal(new Vector2(x, y), GameSettings.moveDirection);
    }
}
