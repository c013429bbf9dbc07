using Engine;

namespace Engine.Tests;

/// <summary>A camera on a fresh object, as the rendering tests place it.</summary>
static class TestCameras
{
    public static Camera Make(Vec3 position, Vec3 euler, float fov = 60f, bool ortho = false)
    {
        var go = new GameObject("cam");
        go.transform.position = position;
        go.transform.rotation = Quat.Euler(euler);
        var c = go.AddComponent<Camera>();
        c.fieldOfView = fov;
        c.orthographic = ortho;
        c.orthographicSize = 6f;
        return c;
    }
}
