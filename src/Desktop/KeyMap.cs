/*
 * Pairs engine keys and pad buttons with the raylib keys and buttons that feed them, as two static
 * tables for input code to walk. The key table is filled once by Build when the class initialises,
 * while the pad table is written out in full. Neither is changed afterwards here, so a new binding
 * needs only one more pair.
 */
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>Which window key feeds which engine key.</summary>
public static class KeyMap
{
    /// <summary>
    /// Build reads no other static field, so its place among the initialisers does not matter.
    /// </summary>
    public static readonly (KeyCode code, KeyboardKey key)[] Pairs = Build();

    /// <summary>Which pad button feeds which engine pad button (A is the lower face button).</summary>
    public static readonly (PadButton code, GamepadButton button)[] PadPairs =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
    };

    /// <summary>
    /// Keys with no common numbering are listed by hand; digits, letters and function keys follow
    /// in loops.
    /// </summary>
    static (KeyCode, KeyboardKey)[] Build()
    {
        var l = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Slash, KeyboardKey.Slash),
        };
        // Adding i to both enums works because each numbers its digits in a row: i = 3 pairs
        // Alpha3 with Three.
        for (int i = 0; i < 10; i++) l.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) l.Add((KeyCode.A + i, KeyboardKey.A + i));
        // Ends at i = 11, which is F12 on both sides.
        for (int i = 0; i < 12; i++) l.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return l.ToArray();
    }
}
