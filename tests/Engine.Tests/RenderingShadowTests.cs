/*
 * Checks the disc that BlobShadow works out for drawing: its place on the ground, size, direction
 * and opacity. One test runs over several heights, turns and scales, reads the result through
 * TryGetDisc, and follows the shadow count in RenderWorld.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class RenderingShadowTests
{
    /// <summary>
    /// At height 2 of a fadeHeight of 4, half the opacity is left, 0.4 * 0.5 = 0.2, while the radii
    /// grow by 17.5 percent. At height 4 or below the ground nothing is drawn.
    /// </summary>
    [Theory]
    // height above the ground, yaw, scale -> drawn, centre opacity, half-sizes along the object's x and z
    [InlineData(0f, 0f, 1f, true, 0.4f, 1f, 0.5f)]
    [InlineData(2f, 0f, 1f, true, 0.2f, 1.175f, 0.5875f)]
    [InlineData(0f, 90f, 2f, true, 0.4f, 2f, 1f)]
    [InlineData(4f, 0f, 1f, false, 0f, 0f, 0f)]
    [InlineData(-1f, 0f, 1f, false, 0f, 0f, 0f)]
    public void A_shadow_lies_on_the_ground_under_its_object_turns_with_it_and_fades_as_it_rises(float height, float yaw, float scale, bool drawn, float alpha, float rx, float rz)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Owner");
        go.transform.position = new Vec3(3f, 0.5f + height, -2f);
        go.transform.rotation = Quat.Euler(0f, yaw, 0f);
        go.transform.localScale = Vec3.one * scale;
        var s = go.AddComponent<BlobShadow>();
        s.radius = 1f;
        s.depthRadius = 0.5f;
        s.opacity = 0.4f;
        s.groundHeight = 0.5f;
        s.fadeHeight = 4f;
        Assert.Equal(1, RenderWorld.Current.ShadowCount);

        Assert.Equal(drawn, s.TryGetDisc(out var c, out var ax, out var az, out float a));
        if (!drawn) return;
        Assert.Equal(new Vec3(3f, 0.5f, -2f), c);
        Assert.Equal(alpha, a, 3);
        Assert.Equal(rx, ax.magnitude, 3);
        Assert.Equal(rz, az.magnitude, 3);
        // The oval's long axis is the object's own x axis laid flat.
        var right = go.transform.right;
        // The absolute value lets the axis point either way, since an oval looks the same turned
        // by half a circle.
        Assert.Equal(1f, MathF.Abs(Vec3.Dot(ax.normalized, new Vec3(right.x, 0f, right.z).normalized)), 3);

        go.SetActive(false);
        Assert.Equal(0, RenderWorld.Current.ShadowCount);
    }
}
