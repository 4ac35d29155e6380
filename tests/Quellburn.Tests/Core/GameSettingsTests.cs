/*
 * Pins the starting values of GameSettings and the behaviour of its small conversion helpers. The
 * settings are read through static members but belong to the current peer, so tests that read them
 * enter a PeerContext first; the plain hex conversions run without one.
 */
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Core;

public class GameSettingsTests
{
    [Fact]
    public void Defaults_after_first_use()
    {
        // A new context gives untouched settings, so values changed under other peers cannot leak
        // into these checks.
        using var _ = new PeerContext("g", 3).Enter();
        Assert.Equal(1, GameSettings.switchWeaponIndex);
        Assert.Equal(60f, GameSettings.defaultFOV);
        Assert.Equal(GameSettings.defaultFOV, GameSettings.currentFOV);
        Assert.Equal("Counter", GameSettings.teamAName);
        Assert.Equal("Terrorist", GameSettings.teamBName);
        Assert.Equal(GameSettings.buyColor, GameSettings.roundtColor);
        Assert.Equal(1.7f, GameSettings.mouseSensitivity);
        Assert.Equal((3, 5, 3), (GameSettings.actionReportsLimit, GameSettings.actionWeaponReportsLimit, GameSettings.chatMessagesLimit));
        Assert.Equal("", GameSettings.currentGameMode);
        Assert.Equal(100f, GameSettings.currentFPS);
        Assert.Null(GameSettings.guiSkin);
        Assert.NotSame(GameSettings.headerStyle, GameSettings.timeStyle); // each style is its own object
        Assert.Equal(17, GameSettings.playerKeys.Length);
        Assert.Equal(KeyCode.B, GameSettings.playerKeys[13]);
        // Key codes and their labels are parallel arrays, so an index must mean the same action in
        // both.
        Assert.Equal("Buy Menu", GameSettings.playerKeysNames[13]);
        Assert.Equal((KeyCode)51, GameSettings.playerKeys[2]); // primary on digit 3
        Assert.Equal((KeyCode)49, GameSettings.playerKeys[4]); // special on digit 1
        Assert.Equal((KeyCode)323, GameSettings.playerKeys[0]);
    }

    [Fact]
    public void Cnst_is_drawn_in_range_per_peer_and_zero_is_held_as_cnst()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 50; seed++)
        {
            using var _ = new PeerContext("g", seed).Enter();
            Assert.InRange(GameSettings.cnst, 1111111, 9999998);
            // A zero amount is held as the peer's cnst, while other amounts such as 800 must come
            // back unchanged through the matching read.
            Assert.Equal(GameSettings.cnst, GameSettings.HoldCash(0));
            Assert.Equal(800, GameSettings.ReadCash(GameSettings.HoldCash(800)));
            Assert.Equal(30, GameSettings.ReadAmmo(GameSettings.HoldAmmo(30)));
            seen.Add(GameSettings.cnst);
        }
        // Two seeds may draw the same number, so a few repeats among the 50 are accepted; at least
        // 46 must differ.
        Assert.True(seen.Count > 45);
    }

    [Fact]
    public void Colour_hex_conversions()
    {
        var hud = new Color32(255, 233, 91, 255);
        Assert.Equal("FFE95B", GameSettings.ColorToHex(hud));
        // Alpha is left out of the text, so a transparent colour gives the same six digits.
        Assert.Equal("FFE95B", GameSettings.ColorToHex(hud with { a = 0 }));
        var back = GameSettings.HexToColor("FFE95B");
        Assert.Equal(1f, back.r);
        // Each pair of digits is a byte divided by 255: E9 is 233, giving 0.9137, and 5B is 91,
        // giving 0.3569.
        Assert.Equal(0.9137255f, back.g, 6);
        Assert.Equal(0.35686275f, back.b, 6);
        Assert.Equal(1f, back.a);
        Assert.Equal("FFE95B", GameSettings.ColorToHex(back));
        // Characters after the sixth are ignored, so the longer string yields the same opaque
        // colour.
        Assert.Equal(GameSettings.HexToColor("3F81BA"), GameSettings.HexToColor("3F81BAFF99"));
        // teamAColor is a per-peer setting, unlike the conversion itself, so this line needs a
        // context.
        using (new PeerContext("g", 1).Enter())
            Assert.Equal("3F81BA", GameSettings.ColorToHex(GameSettings.teamAColor));
    }
}
