using Engine;
using Xunit;

namespace Game.Tests;

/// <summary>The island's ground and models as drawn: plates that meet without a seam.</summary>
public class SceneryModelTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, -20f)]
    public void Every_point_of_a_plates_outline_at_grass_height_is_drawn_as_the_grass_there(float x, float z)
    {
        // Where two bought plates meet, whatever reaches their shared edge from below (the lip) may win the
        // depth test along it: it must look like the grass, or a dark line runs between the plates.
        var mesh = Models.PlateGrassMesh(new Vec3(x, 0f, z), 10f);
        var v = mesh.vertices;
        var n = mesh.normals;
        var c = mesh.colors;
        int edge = 0;
        for (int i = 0; i < v.Length; i++)
        {
            bool onOutline = MathF.Abs(MathF.Abs(v[i].x) - 5f) < 1e-4f || MathF.Abs(MathF.Abs(v[i].z) - 5f) < 1e-4f;
            if (!onOutline || MathF.Abs(v[i].y) > 1e-4f) continue;
            edge++;
            Assert.True(Vec3.Dot(n[i], Vec3.up) > 0.999f, $"vertex {v[i]} faces {n[i]}");
            var tint = Models.GrassTint(x + v[i].x, z + v[i].z);
            Assert.True(MathF.Abs(c[i].g - tint.g) < 1e-4f && MathF.Abs(c[i].r - tint.r) < 1e-4f, $"vertex {v[i]} is tinted {c[i]}, the grass there {tint}");
        }
        Assert.True(edge >= 4 * 6, $"only {edge} outline vertices");
    }
}
