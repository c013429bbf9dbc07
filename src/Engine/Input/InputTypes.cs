namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are game-view pixels, origin bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public Vec2 position;
    /// <summary>Movement since the previous frame, in pixels; zero on the frame the finger began.</summary>
    public Vec2 deltaPosition;
    public TouchPhase phase;
    /// <summary>Seconds (unscaled) since the previous report of this finger.</summary>
    public float deltaTime;
    public int tapCount;
}

/// <summary>Keys the game and the hosts use. The device back key arrives as Escape.</summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    BackQuote, Minus, Equals, Period, Comma, Slash,
    Mouse0, Mouse1,
    Count
}

/// <summary>Buttons of a game pad, by their place (A is the lower face button).</summary>
public enum PadButton
{
    A, B, X, Y, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight, LeftShoulder, RightShoulder,
    Count
}
