namespace Engine;

/// <summary>
/// Touches and keys of the current frame, as game code reads them. Taken at the start of each
/// frame from what the host fed (<see cref="InputSystem"/>). Finger 0 doubles as the mouse.
/// </summary>
public static class Input
{
    static InputSystem S => InputSystem.Current;

    /// <summary>When off, only the first finger that is down is reported.</summary>
    public static bool multiTouchEnabled { get => S.multiTouch; set => S.multiTouch = value; }

    public static int touchCount => S.touchCount;
    public static bool touchSupported => true;

    /// <summary>The i-th touch of this frame, in the order the fingers began.</summary>
    public static Touch GetTouch(int index)
    {
        var s = S;
        if ((uint)index >= (uint)s.touchCount) throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds.");
        return s.touches[index];
    }

    public static bool GetKey(KeyCode key) => Valid(key) && S.keyNow[(int)key];
    public static bool GetKeyDown(KeyCode key) { var s = S; int k = (int)key; return Valid(key) && s.keyNow[k] && !s.keyPrev[k]; }
    public static bool GetKeyUp(KeyCode key) { var s = S; int k = (int)key; return Valid(key) && !s.keyNow[k] && s.keyPrev[k]; }

    /// <summary>A key is held or a finger touches.</summary>
    public static bool anyKey => S.anyKeyNow;
    /// <summary>A key went down or a finger began this frame.</summary>
    public static bool anyKeyDown => S.anyKeyDownNow;

    /// <summary>Printable characters typed since the last frame.</summary>
    public static string inputString => S.inputString;

    /// <summary>Finger 0's position while it touches, else the last fed mouse position (pixels, origin bottom left).</summary>
    public static Vec3 mousePosition => S.mousePosition;
    public static Vec2 mouseScrollDelta => S.scrollDelta;

    /// <summary>Button 0 is finger 0.</summary>
    public static bool GetMouseButton(int button) => button == 0 && S.IsFingerDown(0);
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PhaseOf(0) == TouchPhase.Began;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PhaseOf(0) is TouchPhase.Ended or TouchPhase.Canceled;

    static bool Valid(KeyCode k) => k > KeyCode.None && k < KeyCode.Count;
}
