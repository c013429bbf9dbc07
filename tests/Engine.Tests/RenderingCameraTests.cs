/*
 * Checks that the camera's conversions between world, viewport, screen and ray agree with one
 * another and with the matrices used for drawing. It also covers how the main camera is chosen,
 * the drawing order, the limits on render scale and the world bounds of renderers. Cameras come
 * from TestCameras.Make, and a HeadlessHost is opened first wherever scene objects are needed.
 * Tests that measure pixels fix the screen at 720 by 1280, since the results depend on its size
 * and aspect.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests;

public class RenderingCameraTests
{
    static Camera MakeCamera(Vec3 position, Vec3 euler, float fov = 60f, bool ortho = false) => TestCameras.Make(position, euler, fov, ortho);

    /// <summary>
    /// A row holds a label, the camera's position, Euler angles, field of view and orthographic
    /// flag, then a world point. The point must lie in front of the camera, because the tests
    /// require positive depth; keep to that when adding rows.
    /// </summary>
    public static TheoryData<string, Vec3, Vec3, float, bool, Vec3> Cases => new()
    {
        { "ahead", Vec3.zero, Vec3.zero, 60f, false, new Vec3(1f, -2f, 10f) },
        { "idle view", new Vec3(0f, 17f, -12f), new Vec3(50f, 0f, 0f), 50f, false, new Vec3(3f, 0f, 4f) },
        { "turned", new Vec3(5f, 3f, -2f), new Vec3(20f, 130f, 0f), 35f, false, new Vec3(3f, 1f, -6f) },
        { "rolled", new Vec3(0f, 2f, 0f), new Vec3(0f, 0f, 30f), 70f, false, new Vec3(-2f, 4f, 9f) },
        { "orthographic", new Vec3(0f, 10f, 0f), new Vec3(90f, 0f, 0f), 60f, true, new Vec3(2f, 0f, -3f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_screen_point_maps_back_to_the_world_point_and_its_ray_passes_through_it(string _, Vec3 pos, Vec3 euler, float fov, bool ortho, Vec3 world)
    {
        using var host = new HeadlessHost();
        Screen.SetSize(720, 1280);
        var cam = MakeCamera(pos, euler, fov, ortho);
        var s = cam.WorldToScreenPoint(world);
        Assert.True(s.z > 0f);
        // The z of a screen point is its distance in front of the camera, and ScreenToWorldPoint
        // needs it to find the same point again.
        var back = cam.ScreenToWorldPoint(s);
        Assert.True(Vec3.Distance(back, world) < 1e-3f, $"{back} vs {world}");

        var ray = cam.ScreenPointToRay(s);
        // The direction must have length one, or the dot product below would not be the distance
        // along the ray.
        Assert.InRange(ray.direction.magnitude, 0.9999f, 1.0001f);
        var toPoint = world - ray.origin;
        float along = Vec3.Dot(toPoint, ray.direction);
        Assert.True(along > 0f);
        Assert.True(Vec3.Distance(ray.GetPoint(along), world) < 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_renderers_matrices_project_like_the_camera(string _, Vec3 pos, Vec3 euler, float fov, bool ortho, Vec3 world)
    {
        using var host = new HeadlessHost();
        Screen.SetSize(720, 1280);
        var cam = MakeCamera(pos, euler, fov, ortho);
        var vp = cam.WorldToViewportPoint(world);
        // System.Numerics multiplies row vectors from the left, so the view matrix comes before
        // the projection.
        var clip = Vector4.Transform(new Vector4(world.x, world.y, world.z, 1f), cam.ViewMatrixRightHanded * cam.ProjectionMatrixGL(cam.aspect));
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        // Dividing by W gives coordinates from -1 to 1, while the viewport runs from 0 to 1;
        // halving and adding 0.5 turns one into the other, so 0 becomes 0.5.
        Assert.Equal(vp.x, ndc.X * 0.5f + 0.5f, 4);
        Assert.Equal(vp.y, ndc.Y * 0.5f + 0.5f, 4);
        // Depth from -1 to 1 is the OpenGL clip range; a point outside it would be cut away.
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Right_is_on_the_right_and_up_is_up_with_the_origin_at_the_bottom_left()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(720, 1280);
        var cam = MakeCamera(Vec3.zero, Vec3.zero);
        var centre = cam.WorldToScreenPoint(new Vec3(0f, 0f, 10f));
        Assert.Equal(360f, centre.x, 3);
        Assert.Equal(640f, centre.y, 3);
        Assert.Equal(10f, centre.z, 4);
        Assert.True(cam.WorldToScreenPoint(new Vec3(1f, 0f, 10f)).x > 360f);
        Assert.True(cam.WorldToScreenPoint(new Vec3(0f, 1f, 10f)).y > 640f);
        // The vertical field of view spans the screen height at any distance.
        float edge = 10f * MathF.Tan(30f * Mathf.Deg2Rad);
        // Half of the default 60 degrees at distance 10 reaches 10 * tan(30°), about 5.77 units
        // up, which must land on the top edge at 1280.
        Assert.Equal(1280f, cam.WorldToScreenPoint(new Vec3(0f, edge, 10f)).y, 2);
        Assert.Equal(0f, cam.ViewportPointToRay(new Vec3(0.5f, 0.5f, 0f)).direction.x, 5);
    }

    [Fact]
    public void Main_camera_prefers_the_tag_and_otherwise_takes_the_first_enabled()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.main);
        var first = MakeCamera(Vec3.zero, Vec3.zero);
        var tagged = MakeCamera(Vec3.zero, Vec3.zero);
        Assert.Same(first, Camera.main);
        tagged.gameObject.tag = "MainCamera";
        Assert.Same(tagged, Camera.main);
        // Disabling the camera takes it out of the search although it keeps its tag. Deactivating
        // the other camera's object does the same, which leaves null.
        tagged.enabled = false;
        Assert.Same(first, Camera.main);
        first.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void Cameras_draw_in_ascending_depth()
    {
        using var host = new HeadlessHost();
        var a = MakeCamera(Vec3.zero, Vec3.zero); a.depth = 5f;
        var b = MakeCamera(Vec3.zero, Vec3.zero); b.depth = -1f;
        var c = MakeCamera(Vec3.zero, Vec3.zero); c.depth = 5f;
        var order = new List<Camera>();
        RenderWorld.Current.GetCamerasInOrder(order);
        // Cameras a and c share depth 5, so the sort must keep equal depths in order of creation.
        Assert.Equal(new[] { b, a, c }, order);
    }

    [Theory]
    [InlineData(0.5f, 0.75f, 0.5f, 0.75f)]
    [InlineData(2f, 1f, 1f, 1f)]
    [InlineData(0f, -3f, 0.1f, 0.1f)]
    [InlineData(float.NaN, 0.6f, 1f, 0.6f)]
    public void Render_buffer_factors_stay_between_a_tenth_and_one(float w, float h, float expectW, float expectH)
    {
        // The factors are static, so they are first set to a known 1. From there 2 is cut to 1, -3
        // is raised to 0.1 and NaN ends as 1.
        ScalableBufferManager.ResizeBuffers(1f, 1f);
        ScalableBufferManager.ResizeBuffers(w, h);
        Assert.Equal(expectW, ScalableBufferManager.widthScaleFactor);
        Assert.Equal(expectH, ScalableBufferManager.heightScaleFactor);
        // Screen.renderScale drives the same factors, and setting it to 1 leaves full size for
        // later tests.
        Screen.renderScale = 1f;
        Assert.Equal(1f, ScalableBufferManager.heightScaleFactor);
    }

    [Fact]
    public void World_bounds_of_a_renderer_follow_its_transform()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("box");
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(2f, 1f, 1f);
        var r = go.AddComponent<MeshRenderer>();
        go.transform.position = new Vec3(5f, 0f, 0f);
        go.transform.rotation = Quat.Euler(0f, 90f, 0f);
        go.transform.localScale = new Vec3(1f, 3f, 1f);
        var b = r.bounds;
        Assert.True(Vec3.Distance(new Vec3(5f, 0f, 0f), b.center) < 1e-4f);
        // The scale turns the 2 x 1 x 1 box into 2 x 3 x 1, and the quarter turn about y then
        // swaps x and z, giving 1 x 3 x 2.
        Assert.True(Vec3.Distance(new Vec3(1f, 3f, 2f), b.size) < 1e-4f, b.size.ToString());
    }
}
