using System.Numerics;

namespace Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A view into the scene from its object's transform, looking along its forward (+z) axis.
/// Screen points are game-view pixels with the origin at the bottom left; their z is the distance
/// in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Rgba backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public bool orthographic;
    /// <summary>Half the view height in world units when orthographic.</summary>
    public float orthographicSize = 5f;
    /// <summary>Cameras draw in ascending depth; later ones draw over earlier ones.</summary>
    public float depth;
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = -1;

    public static Camera main => Runtime.HasCurrent ? RenderWorld.Current.MainCamera : null;

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    public float aspect => pixelHeight > 0 ? pixelWidth / (float)pixelHeight : 1f;

    protected internal override void OnEnable() => RenderWorld.Current.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Remove(this);

    // Engine-space projection -------------------------------------------------------------

    Vec3 ToLocal(Vec3 world) => Quat.Inverse(transform.rotation) * (world - transform.position);
    Vec3 ToWorld(Vec3 local) => transform.rotation * local + transform.position;

    float HalfHeightAt(float distance) => orthographic ? orthographicSize : distance * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);

    /// <summary>x, y in 0..1 across the view (origin bottom left), z = distance in front of the camera.</summary>
    public Vec3 WorldToViewportPoint(Vec3 world)
    {
        var p = ToLocal(world);
        float hh = HalfHeightAt(p.z);
        if (MathF.Abs(hh) < 1e-12f) hh = 1e-12f;
        float hw = hh * aspect;
        return new Vec3(0.5f + p.x / hw * 0.5f, 0.5f + p.y / hh * 0.5f, p.z);
    }

    public Vec3 ViewportToWorldPoint(Vec3 viewport)
    {
        float hh = HalfHeightAt(viewport.z);
        float hw = hh * aspect;
        return ToWorld(new Vec3((viewport.x - 0.5f) * 2f * hw, (viewport.y - 0.5f) * 2f * hh, viewport.z));
    }

    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vec3(v.x * pixelWidth, v.y * pixelHeight, v.z);
    }

    public Vec3 ScreenToWorldPoint(Vec3 screen)
        => ViewportToWorldPoint(new Vec3(screen.x / pixelWidth, screen.y / pixelHeight, screen.z));

    public Vec3 ScreenToViewportPoint(Vec3 screen) => new(screen.x / pixelWidth, screen.y / pixelHeight, screen.z);
    public Vec3 ViewportToScreenPoint(Vec3 v) => new(v.x * pixelWidth, v.y * pixelHeight, v.z);

    /// <summary>Ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vec3 viewport)
    {
        var near = ViewportToWorldPoint(new Vec3(viewport.x, viewport.y, nearClipPlane));
        if (orthographic) return new Ray(near, transform.forward);
        return new Ray(near, near - transform.position);
    }

    public Ray ScreenPointToRay(Vec3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vec2 screen) => ScreenPointToRay(new Vec3(screen.x, screen.y, 0f));

    // Matrices for the host (System.Numerics row-vector form: v * M) ---------------------

    /// <summary>World to eye space of a right-handed API: x right, y up, the camera looking down -z.
    /// The engine's left-handed world is mirrored in z here, so triangles flip their winding.</summary>
    public Matrix4x4 ViewMatrixRightHanded
    {
        get
        {
            var pos = transform.position;
            var r = Quat.Inverse(transform.rotation);
            return Matrix4x4.CreateTranslation(-pos.x, -pos.y, -pos.z)
                 * Matrix4x4.CreateFromQuaternion(new Quaternion(r.x, r.y, r.z, r.w))
                 * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>Eye space to clip space with depth in -1..1 (OpenGL convention), for a given aspect.</summary>
    public Matrix4x4 ProjectionMatrixGL(float viewAspect)
    {
        float n = nearClipPlane, f = farClipPlane;
        var m = new Matrix4x4();
        if (orthographic)
        {
            m.M11 = 1f / (orthographicSize * viewAspect);
            m.M22 = 1f / orthographicSize;
            m.M33 = -2f / (f - n);
            m.M43 = -(f + n) / (f - n);
            m.M44 = 1f;
        }
        else
        {
            float t = 1f / MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
            m.M11 = t / viewAspect;
            m.M22 = t;
            m.M33 = (f + n) / (n - f);
            m.M34 = -1f;
            m.M43 = 2f * f * n / (n - f);
        }
        return m;
    }
}

public enum LightType { Spot, Directional, Point }

/// <summary>A light. The renderer uses the brightest directional light, shining along its forward axis.</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Rgba color = new(1f, 0.96f, 0.88f, 1f);
    public float intensity = 1f;
    public float range = 10f;
    public bool shadows = true;

    /// <summary>Unit direction the light travels in world space.</summary>
    public Vec3 direction => transform.forward;

    protected internal override void OnEnable() => RenderWorld.Current.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Remove(this);
}

/// <summary>Dynamic resolution: the 3-D scene renders at these fractions of the game view (the interface stays sharp).</summary>
public static class ScalableBufferManager
{
    public const float MinimumFactor = 0.1f;

    public static float widthScaleFactor { get; private set; } = 1f;
    public static float heightScaleFactor { get; private set; } = 1f;

    /// <summary>Sets both factors, each clamped to 0.1..1; a value that is not a number leaves its factor as it was.</summary>
    public static void ResizeBuffers(float widthScale, float heightScale)
    {
        if (!float.IsNaN(widthScale)) widthScaleFactor = Math.Clamp(widthScale, MinimumFactor, 1f);
        if (!float.IsNaN(heightScale)) heightScaleFactor = Math.Clamp(heightScale, MinimumFactor, 1f);
    }
}
