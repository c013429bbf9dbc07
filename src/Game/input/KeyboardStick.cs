using Engine;

/// <summary>
/// WASD and the arrow keys steer like a finger: held on the virtual stick's rest position and pushed
/// in the keys' direction. The finger is fed to the input system, so it goes through the touch
/// controller and the stick like any touch.
/// </summary>
public class KeyboardStick : Component
{
    public const int FingerId = 97;
    /// <summary>How far the finger is pushed from the rest position, as a fraction of the screen height.</summary>
    public float push = 0.08f;

    bool down;

    static bool Held(KeyCode a, KeyCode b) => Input.GetKey(a) || Input.GetKey(b);

    protected internal override void Update()
    {
        float x = 0f, y = 0f;
        if (Held(KeyCode.D, KeyCode.RightArrow)) x += 1f;
        if (Held(KeyCode.A, KeyCode.LeftArrow)) x -= 1f;
        if (Held(KeyCode.W, KeyCode.UpArrow)) y += 1f;
        if (Held(KeyCode.S, KeyCode.DownArrow)) y -= 1f;

        var input = InputSystem.Current;
        var rest = new Vec2(0.5f * Screen.width, 0.275f * Screen.height);
        if (x == 0f && y == 0f)
        {
            if (down) input.FeedPointer(FingerId, rest, false);
            down = false;
            return;
        }
        var d = new Vec2(x, y).normalized * (push * Screen.height);
        // The first frame touches the rest position so that the start point is the stick's centre.
        input.FeedPointer(FingerId, down ? rest + d : rest, true);
        down = true;
    }
}
