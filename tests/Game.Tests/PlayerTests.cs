/*
 * Drives the lumberjack with simulated touches and keys and checks where he ends up, which way he
 * faces and what the camera does. Most tests build a HarvestWorld, hold the stick, advance by
 * frames or seconds and compare positions; the first-person test boots a UiGame instead, because
 * it needs the HUD's two sticks. Setting rotationSpeed to 0 makes him face the stick at once, so
 * distances can be worked out from his speed of about 3 units a second. Input stays down until it
 * is released, so a touch has to be lifted before a new one is started.
 */
using Engine;
using Xunit;
using Zelkit;

namespace Game.Tests;

/// <summary>Walking the lumberjack with a scripted finger over the first island.</summary>
public class PlayerTests
{
    [Fact]
    public void A_drag_walks_along_the_forward_axis_at_top_speed_and_release_lets_the_speed_ease_off()
    {
        using var w = new HarvestWorld();
        var p = w.Player;
        p.rotationSpeed = 0f;   // face the drag at once
        w.HoldStick(0f, -0.2f); // finger pulled down the screen: walk toward -z
        Vec3 before = p.transform.position;
        w.Seconds(1f);
        Vec3 moved = p.transform.position - before;
        Assert.InRange(Vec3.Dot(p.transform.forward, Vec3.back), 0.999f, 1.001f);
        // With a top speed of 3 units a second, one second has to cover 2.85 to 3.15 units; the
        // lower bound leaves little room for a slow start.
        Assert.InRange(-moved.z, p.maxSpeed * 0.95f, p.maxSpeed * 1.05f);
        Assert.InRange(MathF.Abs(moved.x), 0f, 0.05f);
        Assert.Equal(p.maxSpeed, p.curSpeed);

        w.Up();
        w.Frames(2);
        Assert.False(p.isMoving);
        // Two frames after the release he must have lost at least a tenth of his speed but not all
        // of it, although isMoving is already false.
        Assert.InRange(p.curSpeed, 0.1f, p.maxSpeed * 0.9f);   // easing, not stopped at once
        w.Seconds(1.5f);
        Assert.InRange(p.curSpeed, 0f, 0.01f);
    }

    [Fact]
    public void Walking_off_every_ground_rectangle_on_plus_x_stops_on_the_edge_of_the_first()
    {
        using var w = new HarvestWorld();
        var p = w.Player;
        p.rotationSpeed = 0f;
        w.HoldStick(0.2f, 0f);
        w.Seconds(10f);   // 30 units: far past the built plates, which end at x = 15
        // The list has to be non-empty for the index below, and it shows that the edge still
        // counts him as standing on a ground while he pushes against it.
        Assert.NotEmpty(p.currentGroundLimits);
        float edge = p.currentGroundLimits[0].GetLimitX(true);
        Assert.Equal(15f, edge, 3);
        Assert.Equal(edge, p.transform.position.x, 2);
        Assert.True(p.transform.position.y > -0.1f);
    }

    [Fact]
    public void Between_two_adjacent_rectangles_the_lumberjack_walks_freely()
    {
        using var w = new HarvestWorld();
        var p = w.Player;
        p.rotationSpeed = 0f;
        w.HoldStick(0.2f, 0f);
        w.Seconds(2.5f);   // from the centre plate (x 0) over its edge at 5 onto the next plate
        // 2.5 seconds at 3 units a second give about 7.5; a limit taken from the centre plate
        // alone would have held him at 5.
        Assert.InRange(p.transform.position.x, 7f, 8.5f);
    }

    [Fact]
    public void Falling_below_minus_three_puts_the_lumberjack_back_at_its_first_position()
    {
        using var w = new HarvestWorld();
        var p = w.Player;
        Vec3 start = p.startPosition;
        // Lies below the limit of -3 and, at 60 on both axes, well away from the plates, so no
        // ground can catch him first.
        p.Teleport(new Vec3(60f, -3.5f, 60f));
        w.Frames(2);
        Assert.True(Vec3.Distance(new Vec3(start.x, 0f, start.z), new Vec3(p.transform.position.x, 0f, p.transform.position.z)) < 0.01f);
    }

    [Fact]
    public void In_void_mode_a_touch_starts_nothing_but_a_release_still_stops_walking()
    {
        using var w = new HarvestWorld();
        var p = w.Player;
        p.SetModeVoid();
        w.HoldStick(0.2f, 0f);
        Assert.False(p.isMoving);
        Vec3 at = p.transform.position;
        w.Seconds(0.5f);
        Assert.True(Vec3.Distance(at, p.transform.position) < 0.01f);
        // Ends the ignored touch, so the second half begins with a fresh one in move mode.
        w.Up(); w.Frames(1);

        p.SetModeMove();
        w.HoldStick(0.2f, 0f);
        Assert.True(p.isMoving);
        // The mode changes while he is walking; the release must still get through, or he would
        // keep walking with no finger down.
        p.SetModeVoid();
        w.Up(); w.Frames(1);
        Assert.False(p.isMoving);
        Assert.False(p.animator.GetBool("isWalking"));
    }

    [Fact]
    public void The_camera_rig_follows_the_lumberjack_at_its_offset()
    {
        using var w = new HarvestWorld();
        var p = w.Player;
        w.HoldStick(0.2f, 0.1f);
        w.Seconds(2f);
        w.Up();
        // The rig may lag behind a walking player, so it gets three seconds at rest before it is
        // compared with position plus offset.
        w.Seconds(3f);
        Vec3 expected = p.transform.position + p.offsetCamera;
        Assert.True(Vec3.Distance(expected, p.mainCameraTransform.position) < 0.05f, $"{expected} vs {p.mainCameraTransform.position}");
        Assert.Equal(new Vec3(0f, 12f, -14f), p.offsetCamera);
    }

    [Fact]
    public void The_first_person_view_switches_field_of_view_and_camera_offset()
    {
        using var w = new HarvestWorld();
        var p = w.Player;
        Assert.Equal(60f, p.mainCamera.fieldOfView);
        SaveManager.saveContainer.debugInfo.fpsView = true;
        p.ChangeCameraSettings();
        Assert.Equal(75f, p.mainCamera.fieldOfView);
        Assert.Equal(new Vec3(0f, 2f, 0f), p.offsetCamera);
        Assert.False(p.stacksManager.gameObject.activeSelf);
        SaveManager.saveContainer.debugInfo.fpsView = false;
        p.ChangeCameraSettings();
        Assert.Equal(60f, p.mainCamera.fieldOfView);
        Assert.True(p.stacksManager.gameObject.activeSelf);
    }

    [Fact]
    public void The_keys_steer_through_the_touch_controller_like_a_finger_on_the_stick()
    {
        using var w = new HarvestWorld();
        var p = w.Player;
        p.rotationSpeed = 0f;
        Vec3 before = p.transform.position;
        w.Host.PressKey(KeyCode.D);
        w.Seconds(1f);
        Assert.True(w.Controller.isInputStarted);
        Assert.True(p.isMoving);
        Assert.True(p.transform.position.x - before.x > 2f, $"moved {p.transform.position - before}");
        w.Host.ReleaseKey(KeyCode.D);
        w.Frames(3);
        Assert.False(w.Controller.isInputStarted);
        Assert.False(p.isMoving);
    }
}

/// <summary>The interface holding a selected button, and the first-person view.</summary>
public class PlayerInterfaceTests
{
    [Fact]
    public void While_a_button_is_selected_he_neither_walks_nor_turns()
    {
        using var w = new HarvestWorld();
        var p = w.Player;
        p.rotationSpeed = 0f;
        var events = new GameObject("EventSystem").AddComponent<EventSystem>();
        var button = new GameObject("Button").AddComponent<Button>();
        w.Frames(1);

        w.HoldStick(0f, 0.2f);      // walking toward +z
        Assert.True(p.isMoving);
        events.SetSelectedGameObject(button.gameObject);
        Vec3 at = p.transform.position, facing = p.transform.forward;
        w.Move(0.7f, 0.5f);         // the finger now asks for +x
        w.Seconds(0.5f);
        Assert.True(Vec3.Distance(at, p.transform.position) < 0.01f, "no walking while the button is selected");
        // With rotationSpeed 0 a turn would happen at once, so equal facing shows that the new
        // direction was ignored altogether.
        Assert.Equal(facing, p.transform.forward);

        events.SetSelectedGameObject(null);
        w.Seconds(0.5f);
        // The finger was never lifted, so walking must resume without a new touch; half a second
        // allows about 1.5 units.
        Assert.True(p.transform.position.x - at.x > 0.5f, "walks on once the button lets go");
    }
}

/// <summary>The first-person view steered with the two on-screen sticks.</summary>
public class FirstPersonTests
{
    static Vec2 PointIn(RectTransform rt, float fx, float fy)
    {
        // Maps fractions of the rectangle to a screen point by interpolating between two opposite
        // corners. With corners at (100, 50) and (300, 250), the fractions 0.5 and 0.95 give (200,
        // 240), centred and close to the top edge.
        var corners = new Vec3[4];
        rt.GetWorldCorners(corners);
        var a = RectTransformUtility.WorldToScreenPoint(rt, corners[0]);
        var b = RectTransformUtility.WorldToScreenPoint(rt, corners[2]);
        return new Vec2(a.x + (b.x - a.x) * fx, a.y + (b.y - a.y) * fy);
    }

    [Fact]
    public void The_left_stick_walks_him_along_his_facing_and_the_right_stick_turns_him()
    {
        using var g = UiGame.Boot(save: s => s.debugInfo.fpsView = true);
        g.TapToPlay();
        var p = Player.Instance;
        var hud = g.HudHigh;
        Assert.True(hud.joystickL.gameObject.activeInHierarchy);
        // Ground under him, as a plate gives it: the first-person view keeps his height on it.
        var ground = new GameObject("Ground");
        ground.layer = Layers.Ground;
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vec3(40f, 1f, 40f);
        box.center = new Vec3(0f, -0.5f, 0f);
        var limit = ground.AddComponent<GroundLimit>();
        limit.xLimit = limit.zLimit = 40f;
        // Moved along with him, so that a fall would put him back over this ground.
        p.startPosition = new Vec3(0f, 0.5f, 0f);
        p.Teleport(p.startPosition);
        p.transform.rotation = Quat.identity;
        g.Host.StepFrames(2);
        Vec3 start = p.transform.position;

        g.Host.TouchDown(1, PointIn((RectTransform)hud.joystickL.transform, 0.5f, 0.95f));   // stick pushed forward
        g.Host.StepSeconds(1f);
        Assert.True(p.isMoving);
        Vec3 moved = p.transform.position - start;
        Assert.True(moved.z > 2f, $"walked {moved}");
        Assert.InRange(MathF.Abs(moved.x), 0f, 0.1f);
        g.Host.TouchUp(1);
        g.Host.StepFrames(2);
        Assert.False(p.isMoving);

        g.Ui.hudLowScreen.consumablePowerParent.SetActive(false);   // its button lies over the right stick
        g.Host.TouchDown(1, PointIn((RectTransform)hud.joystickR.transform, 0.95f, 0.5f));   // look to the right
        g.Host.StepFrames(30);   // about 1.8 degrees a frame
        // 30 frames at 1.8 degrees are 54 degrees, a forward.x of about 0.81; 0.5 is already
        // reached at 30 degrees.
        Assert.True(p.transform.forward.x > 0.5f, $"facing {p.transform.forward}");
        g.Host.TouchUp(1);
    }
}

/// <summary>Scenery on the island and the lumberjack's path.</summary>
public class SceneryTests
{
    [Fact]
    public void Walking_into_a_rock_he_goes_around_it_never_through_it()
    {
        using var w = new HarvestWorld();
        var p = w.Player;
        p.rotationSpeed = 0f;
        // The first island's rock at (6.5, -3), scale 1.2, stands on a built plate; he walks at it head on.
        var rock = new Vec3(6.5f, 0f, -3f);
        // Same z as the rock, so he meets it dead centre with no sideways push to help him round.
        p.Teleport(new Vec3(3.5f, 0.05f, -3f));
        w.Frames(2);
        w.HoldStick(0.2f, 0f);
        float closest = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            w.Frames(1);
            var at = p.transform.position;
            // Keeps the smallest distance of all frames, measured flat on the ground, so a brief
            // pass through the rock is caught too. The bound below comes to 0.54 + 0.35 - 0.05 =
            // 0.84.
            closest = MathF.Min(closest, new Vec2(at.x - rock.x, at.z - rock.z).magnitude);
        }
        // The rock's body (0.45 × 1.2) and his own (0.35) never overlap by more than a skin.
        Assert.True(closest > 0.45f * 1.2f + 0.35f - 0.05f, $"came within {closest} of the rock's centre");
        Assert.True(p.transform.position.x > rock.x, "and he still gets past it");
    }
}
