/*
 * Pairs the game's keys with raylib's keyboard keys and gamepad buttons. The keyboard table is
 * built once, when the class is initialised, and the reverse lookup behind FromRaylib is derived
 * from it, so a pair added in Build reaches both. Gamepad buttons have a table of their own, which
 * FeedPads walks on each call, asking the caller's delegates for the state and passing the result
 * to Input.
 */
using Raylib_cs;

namespace RiffRivals.Desktop.Hosting;

/// <summary>The game's keys and raylib's.</summary>
public static class KeyMap
{
    public static readonly (Key key, KeyboardKey raylib)[] All = Build();

    static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt), (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Semicolon, KeyboardKey.Semicolon), (Key.Slash, KeyboardKey.Slash),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave), (Key.Delete, KeyboardKey.Delete),
        };
        // Adding i to both enums pairs them by offset, so Key must list its letters consecutively,
        // as raylib does: i = 2 pairs Key.A + 2 with raylib's C. The digits and F1 to F12 below
        // rest on the same rule.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Num0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    /// <summary>A gamepad's buttons as the game's keys: D-pad, face buttons by position, Start, Back.</summary>
    public static readonly (Key key, GamepadButton raylib)[] Pad =
    {
        (Key.GamepadLeft, GamepadButton.LeftFaceLeft), (Key.GamepadDown, GamepadButton.LeftFaceDown),
        (Key.GamepadUp, GamepadButton.LeftFaceUp), (Key.GamepadRight, GamepadButton.LeftFaceRight),
        (Key.GamepadX, GamepadButton.RightFaceLeft), (Key.GamepadA, GamepadButton.RightFaceDown),
        (Key.GamepadY, GamepadButton.RightFaceUp), (Key.GamepadB, GamepadButton.RightFaceRight),
        (Key.GamepadStart, GamepadButton.MiddleRight), (Key.GamepadBack, GamepadButton.MiddleLeft),
    };

    /// <summary>Feeds the buttons of every connected gamepad (any of them plays) as keys.</summary>
    public static void FeedPads(Input input, Func<int, bool> available, Func<int, GamepadButton, bool> down, int pads = 4, double at = double.NaN)
    {
        foreach (var (key, button) in Pad)
        {
            // One state per key for all pads together: with a button held on pads 0 and 2, letting
            // go on pad 0 still feeds true. False is fed too, which is how a release gets through.
            bool any = false;
            for (int pad = 0; pad < pads && !any; pad++) any = available(pad) && down(pad, button);
            input.FeedDeviceKey(key, any, at);
        }
    }

    /// <summary>
    /// Must stay below All, since static initialisers run in textual order. A raylib key listed
    /// twice would make ToDictionary throw and leave the class unusable.
    /// </summary>
    static readonly Dictionary<int, Key> byRaylib = All.ToDictionary(k => (int)k.raylib, k => k.key);
    public static Key? FromRaylib(int code) => byRaylib.TryGetValue(code, out var k) ? k : null;
}
