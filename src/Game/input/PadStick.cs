using Engine;

/// <summary>
/// The game pad's left stick steers like a finger on the virtual stick: held on the stick's rest
/// position and pushed the stick's way, so it goes through the touch controller and the stick's
/// rules like any touch. A small dead zone keeps a resting stick's drift from walking.
/// </summary>
public class PadStick : Component
{
    public const int FingerId = 98;
    /// <summary>How far a full push moves the finger from the rest position, as a fraction of the screen height.</summary>
    public float push = 0.08f;
    /// <summary>Stick deflections up to this length count as no push.</summary>
    public float deadZone = 0.2f;

    bool down;

    protected internal override void Update()
    {
        var stick = Gamepad.leftStick;
        float m = stick.magnitude;
        var input = InputSystem.Current;
        var rest = new Vec2(0.5f * Screen.width, 0.275f * Screen.height);
        if (!Gamepad.connected || m <= deadZone)
        {
            if (down) input.FeedPointer(FingerId, rest, false);
            down = false;
            return;
        }
        // Past the dead zone the push grows from nothing to full, so a slight tilt shows a slight push.
        float reach = Math.Min(1f, (m - deadZone) / (1f - deadZone));
        var d = stick / m * (reach * push * Screen.height);
        // The first frame touches the rest position so that the start point is the stick's centre.
        input.FeedPointer(FingerId, down ? rest + d : rest, true);
        down = true;
    }
}
