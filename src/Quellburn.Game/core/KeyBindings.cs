using System.Collections.Immutable;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>The 17 keyboard actions and their default keys; entry i of each array belongs together.</summary>
public static class KeyBindings
{
    public const int Fire = 0, Aim = 1, PrimaryWeapon = 2, SecondaryWeapon = 3, SpecialWeapon = 4, Reload = 5,
        MoveFront = 6, MoveBackward = 7, MoveLeft = 8, MoveRight = 9, Crouch = 10, SprintSlowWalk = 11, Jump = 12,
        BuyMenu = 13, Use = 14, AllChat = 15, TeamChat = 16;

    internal static readonly ImmutableArray<string> Names =
    [
        "Fire", "Aim", "Primary Weapon", "Secondary Weapon", "Special Weapon", "Reload", "Move Front",
        "Move Backward", "Move Left", "Move Right", "Crouch", "Sprint/Slow Walk", "Jump", "Buy Menu", "Use",
        "All Chat", "Team Chat",
    ];

    // The primary weapon sits on digit 3 and the special weapon on digit 1.
    internal static readonly ImmutableArray<KeyCode> DefaultKeys =
    [
        KeyCode.Mouse0, KeyCode.Mouse1, KeyCode.Alpha3, KeyCode.Alpha2, KeyCode.Alpha1, KeyCode.R, KeyCode.W,
        KeyCode.S, KeyCode.A, KeyCode.D, KeyCode.C, KeyCode.LeftShift, KeyCode.Space, KeyCode.B, KeyCode.F,
        KeyCode.T, KeyCode.Y,
    ];
}
