using Quellburn.Engine;

namespace Quellburn.Game;

public static partial class GameSettings
{
    // Cash and prices are held as cnst minus the amount; ammunition as the amount plus cnst.
    // Compare amounts only after reading them back.

    public static int HoldCash(int amount) => cnst - amount;
    public static int ReadCash(int held) => cnst - held;
    public static int HoldAmmo(int amount) => amount + cnst;
    public static int ReadAmmo(int held) => held - cnst;

    /// <summary>Six upper-case hex digits of red, green and blue; alpha is ignored.</summary>
    public static string ColorToHex(Color32 color) => color.r.ToString("X2") + color.g.ToString("X2") + color.b.ToString("X2");

    /// <summary>Parses six hex digits (later characters ignored) into an opaque colour.</summary>
    public static Color HexToColor(string hex)
    {
        byte r = ParseByte(hex, 0), g = ParseByte(hex, 2), b = ParseByte(hex, 4);
        return new Color32(r, g, b, 255);
    }

    static byte ParseByte(string hex, int at) =>
        byte.TryParse(hex.AsSpan(at, 2), System.Globalization.NumberStyles.HexNumber, null, out var v) ? v : (byte)0;
}
