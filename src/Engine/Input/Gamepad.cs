namespace Engine;

/// <summary>
/// The first game pad, as game code reads it this frame: whether one is plugged in, the left
/// stick (x right, y up, each in [-1, 1]) and button edges. Taken at the start of each frame from
/// what the host fed (<see cref="InputSystem.FeedPad"/>).
/// </summary>
public static class Gamepad
{
    static InputSystem S => InputSystem.Current;

    public static bool connected => S.padConnected;
    public static Vec2 leftStick => S.padStick;
    public static bool GetButton(PadButton b) => Bit(S.padNow, b);
    public static bool GetButtonDown(PadButton b) => Bit(S.padNow, b) && !Bit(S.padPrev, b);
    public static bool GetButtonUp(PadButton b) => !Bit(S.padNow, b) && Bit(S.padPrev, b);

    static bool Bit(int mask, PadButton b) => (uint)b < (uint)PadButton.Count && (mask & (1 << (int)b)) != 0;

    /// <summary>The mask of a set of buttons, for <see cref="InputSystem.FeedPad"/>.</summary>
    public static int Mask(PadButton b) => 1 << (int)b;
}
