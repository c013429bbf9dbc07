/*
 * Tests what the game reads from Input and Gamepad once raw events are fed in. Events go in
 * through the HeadlessHost or straight into InputSystem.Current, and Step turns what has gathered
 * into the state of one frame. Phases and edges last a single frame, so the tests alternate
 * feeding, stepping and reading, and an extra or missing step changes the result. A press and
 * release that arrive between two steps are spread over two frames, so the game sees both.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class InputTests
{
    /// <summary>
    /// Clears the input state once the host exists, so no finger or key from elsewhere can count in
    /// a test.
    /// </summary>
    static HeadlessHost NewHost() { var h = new HeadlessHost(); InputSystem.Current.ResetAll(); return h; }

    /// <summary>
    /// Finds a finger by id, because its index shifts when an earlier one leaves. A missing finger
    /// throws, since a default phase could pass for a real one.
    /// </summary>
    static TouchPhase PhaseOf(int finger)
    {
        for (int i = 0; i < Input.touchCount; i++) if (Input.GetTouch(i).fingerId == finger) return Input.GetTouch(i).phase;
        throw new Xunit.Sdk.XunitException($"finger {finger} is not reported");
    }

    [Fact]
    public void A_finger_begins_rests_moves_and_ends_each_for_its_own_frames()
    {
        using var host = NewHost();
        host.TouchDown(0, new Vec2(100, 200));
        host.Step();
        Assert.Equal(1, Input.touchCount);
        var t = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Began, t.phase);
        Assert.Equal(new Vec2(100, 200), t.position);
        // A new touch has no earlier position to differ from, so its delta is zero.
        Assert.Equal(Vec2.zero, t.deltaPosition);

        // No event is fed, yet a resting finger must still be reported, now as Stationary.
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);

        host.TouchMove(0, new Vec2(130, 190));
        host.Step();
        t = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, t.phase);
        // The delta is taken against the previous frame: 130 - 100 = 30 and 190 - 200 = -10.
        Assert.Equal(new Vec2(30, -10), t.deltaPosition);

        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);

        // The release brings a position of its own, so the last stretch, 140 - 130 = 10, has to
        // show up in the Ended frame.
        host.TouchUp(0, new Vec2(140, 190));
        host.Step();
        t = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Ended, t.phase);
        Assert.Equal(new Vec2(140, 190), t.position);
        Assert.Equal(new Vec2(10, 0), t.deltaPosition);

        host.Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void A_second_finger_is_reported_after_the_first_and_each_keeps_its_own_phase()
    {
        using var host = NewHost();
        host.TouchDown(3, new Vec2(10, 10));
        host.Step();
        host.TouchDown(7, new Vec2(500, 500));
        host.Step();
        Assert.Equal(2, Input.touchCount);
        Assert.Equal(3, Input.GetTouch(0).fingerId);
        Assert.Equal(7, Input.GetTouch(1).fingerId);
        Assert.Equal(TouchPhase.Stationary, PhaseOf(3));
        Assert.Equal(TouchPhase.Began, PhaseOf(7));

        host.TouchUp(3);
        host.Step();
        Assert.Equal(TouchPhase.Ended, PhaseOf(3));
        Assert.Equal(TouchPhase.Stationary, PhaseOf(7));

        // Finger 3 leaves after its one Ended frame and finger 7 moves up to index 0, so an index
        // does not identify a finger across frames.
        host.Step();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(7, Input.GetTouch(0).fingerId);

        // The same id coming back is a new touch.
        host.TouchDown(3, new Vec2(20, 20));
        host.Step();
        Assert.Equal(TouchPhase.Began, PhaseOf(3));
        // The returning finger 3 comes after 7, so the order follows arrival and not the id.
        Assert.Equal(7, Input.GetTouch(0).fingerId);
    }

    [Fact]
    public void A_tap_fed_entirely_between_two_frames_still_begins_and_ends()
    {
        using var host = NewHost();
        // Both events arrive before a step. The release is held back for a frame, as reporting
        // only the final state would lose the tap. Mouse button 0 follows the finger with the same
        // edges.
        InputSystem.Current.FeedPointer(0, new Vec2(50, 60), true);
        InputSystem.Current.FeedPointer(0, new Vec2(50, 60), false);
        host.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButtonDown(0));
        host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButtonUp(0));
        host.Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void A_canceled_finger_reports_canceled_once_then_leaves()
    {
        using var host = NewHost();
        host.TouchDown(0, new Vec2(5, 5));
        host.Step();
        // Cancelling replaces the release: the touch gets one Canceled frame and is gone in the
        // next, without an Ended.
        InputSystem.Current.CancelPointer(0);
        host.Step();
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).phase);
        host.Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void With_multi_touch_off_only_the_first_finger_is_reported()
    {
        using var host = NewHost();
        Input.multiTouchEnabled = false;
        host.TouchDown(0, new Vec2(1, 1));
        host.TouchDown(1, new Vec2(2, 2));
        host.Step();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(0, Input.GetTouch(0).fingerId);
        // Finger 1 was tracked while it was hidden, so switching back shows it without a new
        // press.
        Input.multiTouchEnabled = true;
        host.Step();
        Assert.Equal(2, Input.touchCount);
    }

    [Fact]
    public void Key_edges_last_one_frame_and_held_keys_stay_down()
    {
        using var host = NewHost();
        host.PressKey(KeyCode.Escape);
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.True(Input.anyKeyDown);
        // With no new event the down edge is gone, but the key counts as held until its release
        // arrives.
        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.False(Input.anyKeyDown);
        host.ReleaseKey(KeyCode.Escape);
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
        host.Step();
        Assert.False(Input.GetKeyUp(KeyCode.Escape));

        // A press and release between two frames still shows one down frame and one up frame.
        host.PressKey(KeyCode.Return);
        host.ReleaseKey(KeyCode.Return);
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Return));
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Return));
    }

    [Fact]
    public void Typed_text_arrives_in_the_next_frame_only_without_control_characters()
    {
        using var host = NewHost();
        // Text from both calls is joined into one frame's string, and the backspace and carriage
        // return are left out: "ab" and "中" remain.
        host.TypeText("ab\b");
        host.TypeText("\r中");
        host.Step();
        Assert.Equal("ab中", Input.inputString);
        host.Step();
        Assert.Equal("", Input.inputString);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_touch_begins_where_it_was_pressed_though_it_moved_before_the_frame(bool releasedToo)
    {
        using var host = NewHost();
        host.TouchDown(0, new Vec2(100, 200));
        host.TouchMove(0, new Vec2(160, 230));
        // This release moves the finger once more, to x 170. The first frame must show neither
        // that nor the move to 160, only the press at 100.
        if (releasedToo) host.TouchUp(0, new Vec2(170, 230));
        host.Step();
        var t = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Began, t.phase);
        Assert.Equal(new Vec2(100, 200), t.position);
        Assert.Equal(new Vec2(100, 200), (Vec2)Input.mousePosition);

        host.Step();
        t = Input.GetTouch(0);
        Assert.Equal(releasedToo ? TouchPhase.Ended : TouchPhase.Moved, t.phase);
        Assert.Equal(releasedToo ? new Vec2(170, 230) : new Vec2(160, 230), t.position);
        // The delta runs from the press position, 170 - 100 = 70 or 160 - 100 = 60, so movement
        // held back in the first frame is not lost.
        Assert.Equal(releasedToo ? new Vec2(70, 30) : new Vec2(60, 30), t.deltaPosition);
    }

    [Fact]
    public void A_pad_button_has_its_edges_a_quick_press_shows_for_a_frame_and_an_unplugged_pad_reads_nothing()
    {
        using var host = NewHost();
        host.Pad(true, new Vec2(0.5f, 2f), PadButton.A);
        host.Step();
        Assert.True(Gamepad.connected);
        Assert.Equal(new Vec2(0.5f, 1f), Gamepad.leftStick);   // clamped to the stick's square
        Assert.True(Gamepad.GetButtonDown(PadButton.A) && Gamepad.GetButton(PadButton.A));
        Assert.True(Input.anyKeyDown);
        host.Step();
        Assert.True(Gamepad.GetButton(PadButton.A) && !Gamepad.GetButtonDown(PadButton.A));
        // A Pad call gives the pad's whole state, so leaving A out of it releases the button.
        host.Pad(true, Vec2.zero);
        host.Step();
        Assert.True(Gamepad.GetButtonUp(PadButton.A));

        // Both states arrive before one step, yet B must get its down frame and, a step later, its
        // up frame.
        host.Pad(true, Vec2.zero, PadButton.B);
        host.Pad(true, Vec2.zero);
        host.Step();
        Assert.True(Gamepad.GetButtonDown(PadButton.B));
        host.Step();
        Assert.True(Gamepad.GetButtonUp(PadButton.B));

        // The pushed stick and the Start button come with connected set to false, which wins: both
        // must read as idle.
        host.Pad(false, new Vec2(1f, 1f), PadButton.Start);
        host.Step();
        Assert.False(Gamepad.connected);
        Assert.Equal(Vec2.zero, Gamepad.leftStick);
        Assert.False(Gamepad.GetButton(PadButton.Start));
    }
}
