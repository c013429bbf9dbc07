namespace Engine;

/// <summary>
/// The mouse's left button as finger 0. A press starts a touch only on the game view and is taken
/// where the pointer was at that press; once down the touch follows the pointer anywhere. A press
/// and release that both come between two frames still make one tap. Positions are game-view
/// pixels (origin bottom left); the view's size is <see cref="Screen"/>'s.
/// </summary>
public sealed class MouseFinger
{
    public const int FingerId = 0;

    bool down;

    /// <summary>Whether the button holds the finger down.</summary>
    public bool Down => down;

    /// <summary>The button went down with the pointer at <paramref name="pos"/>. Returns whether a touch began.</summary>
    public bool Press(Vec2 pos)
    {
        if (down || !OnView(pos)) return false;
        down = true;
        InputSystem.Current.FeedPointer(FingerId, pos, true);
        return true;
    }

    /// <summary>The button came up with the pointer at <paramref name="pos"/>.</summary>
    public void Release(Vec2 pos)
    {
        if (!down) return;
        down = false;
        InputSystem.Current.FeedPointer(FingerId, pos, false);
    }

    /// <summary>The pointer's place as the frame starts: a finger that is down follows it; one that is up keeps
    /// the place it was lifted at, so a tap ends where it was made.</summary>
    public void Frame(Vec2 pos)
    {
        var input = InputSystem.Current;
        if (down) input.FeedPointer(FingerId, pos, true);
        input.FeedMousePosition(pos);
    }

    /// <summary>The window lost the button (focus gone): the touch is cancelled, not released.</summary>
    public void Cancel()
    {
        if (!down) return;
        down = false;
        InputSystem.Current.CancelPointer(FingerId);
    }

    static bool OnView(Vec2 p) => p.x >= 0f && p.y >= 0f && p.x < Screen.width && p.y < Screen.height;
}
