/*
 * Checks that WorldTextPlacement.TryPlace puts a 3D label at the same pixels as the camera's
 * rendering matrices do. DrawnAt projects world points through those matrices as an independent
 * reference, and Near compares the two in pixels. Tests that use a camera create the host, set the
 * screen to W x H, then build the camera and label; DrawnAt uses the same W and H, so the sizes
 * must agree. The remaining tests cover size against distance and scale, and the cases where
 * nothing is placed.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

public class WorldTextPlacementTests
{
    const int W = 720, H = 1280;

    static Camera MakeCamera(Vec3 position, Vec3 euler, float fov = 60f, bool ortho = false) => TestCameras.Make(position, euler, fov, ortho);

    static WorldText MakeLabel(Vec3 position, Vec3 euler, bool faceCamera, float fontSize = 0.6f)
    {
        var go = new GameObject("label");
        go.transform.position = position;
        go.transform.rotation = Quat.Euler(euler);
        var w = go.AddComponent<WorldText>();
        w.text = "+12";
        w.fontSize = fontSize;
        w.faceCamera = faceCamera;
        return w;
    }

    /// <summary>Where the renderer's own matrices draw a world point, in pixels with the origin at the top left.</summary>
    static Vec2 DrawnAt(Camera cam, Vec3 world)
    {
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        var clip = Vector4.Transform(new Vector4(world.x, world.y, world.z, 1f), cam.ViewMatrixRightHanded * cam.ProjectionMatrixGL(W / (float)H));
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        // After the divide by W, x and y run from -1 to 1 with y up. Flipping y gives a top-left
        // origin: (0, 0) maps to (360, 640) and (1, 1) to (720, 0).
        return new Vec2((x * 0.5f + 0.5f) * W, (0.5f - y * 0.5f) * H);
    }

    static void Near(Vec2 expected, Vec2 actual, float tolerance)
        => Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The label euler matters only in the rows that do not face the camera; facing rows take their
    /// axes from the camera.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3, float, bool, Vec3, Vec3, bool> Cases => new()
    {
        // name, camera position, camera euler, fov, orthographic, label position, label euler, faces camera
        { "island view, facing", new Vec3(0f, 17f, -12f), new Vec3(50f, 0f, 0f), 50f, false, new Vec3(3f, 2.4f, 4f), Vec3.zero, true },
        { "off-centre, turned camera", new Vec3(5f, 3f, -2f), new Vec3(20f, 130f, 0f), 35f, false, new Vec3(8f, 1f, -5f), Vec3.zero, true },
        { "rolled camera, facing", new Vec3(0f, 2f, 0f), new Vec3(0f, 0f, 30f), 70f, false, new Vec3(-2f, 4f, 9f), Vec3.zero, true },
        { "orthographic, facing", new Vec3(0f, 10f, 0f), new Vec3(90f, 0f, 0f), 60f, true, new Vec3(2f, 0f, -3f), Vec3.zero, true },
        { "flat on the ground", new Vec3(0f, 17f, -12f), new Vec3(50f, 0f, 0f), 50f, false, new Vec3(4f, 0.1f, 4f), new Vec3(90f, 0f, 0f), false },
        { "upright, turned away", new Vec3(0f, 3f, -10f), new Vec3(10f, 0f, 0f), 60f, false, new Vec3(-2f, 1f, 2f), new Vec3(0f, 40f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_label_sits_where_the_renderer_draws_its_anchor_and_its_corners(string _, Vec3 camPos, Vec3 camEuler, float fov, bool ortho, Vec3 at, Vec3 euler, bool facing)
    {
        using var host = new HeadlessHost();
        Screen.SetSize(W, H);
        var cam = MakeCamera(camPos, camEuler, fov, ortho);
        var label = MakeLabel(at, euler, facing);
        Assert.True(WorldTextPlacement.TryPlace(cam, label, out var p));
        Near(DrawnAt(cam, at), p.origin, 0.05f);
        Assert.Equal(cam.WorldToScreenPoint(at).z, p.depth, 4);

        // The label's right and up, a line height away, land where the placement's axes say.
        var right = facing ? cam.transform.right : label.transform.right;
        var up = facing ? cam.transform.up : label.transform.up;
        float s = label.fontSize;
        // Pixel height of one line, used to scale the tolerances below; the check that follows
        // makes sure it is not vanishingly small.
        float px = p.PixelHeight(s);
        Assert.True(px > 1f);
        // The axes are pixels per world unit and extend in a straight line from the origin, while
        // perspective shrinks the far side of a tilted label. The allowance of 5% of the line
        // height absorbs that difference.
        Near(DrawnAt(cam, at + right * s), p.origin + p.axisX * s, px * 0.05f);
        // axisY is subtracted because pixel y grows downwards while the label's up goes towards
        // the top of the screen.
        Near(DrawnAt(cam, at + up * s), p.origin - p.axisY * s, px * 0.05f);
    }

    [Theory]
    [InlineData("perspective", false, 0.5f)]
    [InlineData("orthographic", true, 1f)]
    public void Twice_as_far_a_facing_label_is_drawn_at_the_expected_share_of_its_size(string _, bool ortho, float share)
    {
        using var host = new HeadlessHost();
        Screen.SetSize(W, H);
        var cam = MakeCamera(Vec3.zero, Vec3.zero, 60f, ortho);
        Assert.True(WorldTextPlacement.TryPlace(cam, MakeLabel(new Vec3(1f, 0f, 10f), Vec3.zero, true), out var near));
        Assert.True(WorldTextPlacement.TryPlace(cam, MakeLabel(new Vec3(1f, 0f, 20f), Vec3.zero, true), out var far));
        // Perspective size goes with one over depth, so 10 / 20 = 0.5; an orthographic view
        // ignores depth and gives 1.
        Assert.Equal(share, far.PixelHeight(1f) / near.PixelHeight(1f), 3);
    }

    [Fact]
    public void The_labels_scale_multiplies_its_size_and_a_zero_scale_hides_it()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(W, H);
        var cam = MakeCamera(Vec3.zero, Vec3.zero);
        var parent = new GameObject("combo");
        parent.transform.localScale = new Vec3(2f, 2f, 2f);
        var label = MakeLabel(new Vec3(0f, 0f, 10f), Vec3.zero, true);
        Assert.True(WorldTextPlacement.TryPlace(cam, label, out var plain));
        // Keeping the world position holds the label at depth 10. Taking (0, 0, 10) as a local
        // position under the doubled parent would put it at depth 20 and halve its size. The local
        // scale is set afterwards, so the total is 2 x 1.5 = 3.
        label.transform.SetParent(parent.transform, true);
        label.transform.localScale = new Vec3(1.5f, 1.5f, 1.5f);
        Assert.True(WorldTextPlacement.TryPlace(cam, label, out var scaled));
        Assert.Equal(3f, scaled.PixelHeight(1f) / plain.PixelHeight(1f), 3);
        label.transform.localScale = Vec3.zero;
        // A zero scale still counts as placed; the label is hidden by its pixel height of 0, not
        // by a false result.
        Assert.True(WorldTextPlacement.TryPlace(cam, label, out var popped));
        Assert.Equal(0f, popped.PixelHeight(1f));
    }

    /// <summary>
    /// A point behind the camera can still divide to a pixel on the screen, so depth has to be
    /// tested as well. The edge-on label is tilted 90 degrees about x at the camera's own height,
    /// so its plane passes through the eye and it has no visible height.
    /// </summary>
    [Theory]
    [InlineData("behind the camera", 0f, 1f, -5f, 0f, true)]
    [InlineData("inside the near plane", 0f, 0f, 0.1f, 0f, true)]
    [InlineData("beyond the far plane", 0f, 0f, 1500f, 0f, true)]
    [InlineData("flat label seen edge-on", 0f, 0f, 10f, 90f, false)]
    public void A_label_that_cannot_be_seen_is_not_placed(string what, float x, float y, float z, float tilt, bool facing)
    {
        using var host = new HeadlessHost();
        Screen.SetSize(W, H);
        var cam = MakeCamera(Vec3.zero, Vec3.zero);
        var label = MakeLabel(new Vec3(x, y, z), new Vec3(tilt, 0f, 0f), facing);
        Assert.False(WorldTextPlacement.TryPlace(cam, label, out _), what);
    }

    [Fact]
    public void Without_a_camera_nothing_is_placed()
    {
        using var host = new HeadlessHost();
        var label = MakeLabel(new Vec3(0f, 0f, 10f), Vec3.zero, true);
        // A null camera is a normal input that returns false and does not throw.
        Assert.False(WorldTextPlacement.TryPlace(null, label, out _));
    }
}
