namespace Engine;

/// <summary>
/// Where a world label lands in the game view, as an affine map from label space (world units,
/// x right, y down, origin at the anchor) to game-view pixels with the origin at the top left.
/// </summary>
public struct WorldTextPlacement
{
    /// <summary>The anchor in game-view pixels, origin top left.</summary>
    public Vec2 origin;
    /// <summary>Pixels per world unit along the label's right and downward directions.</summary>
    public Vec2 axisX, axisY;
    /// <summary>Distance of the anchor in front of the camera.</summary>
    public float depth;

    /// <summary>Height in pixels of one line of <paramref name="fontSize"/> world units.</summary>
    public float PixelHeight(float fontSize) => fontSize * axisY.magnitude;

    /// <summary>
    /// Places a label of the given scale through <paramref name="cam"/>. A camera-facing label keeps
    /// upright on screen and shrinks with distance; any other lies in the plane of its right and up
    /// axes (linearised at the anchor). False when the anchor is not between the clip planes or the
    /// label is seen edge-on.
    /// </summary>
    public static bool TryPlace(Camera cam, Vec3 anchor, Vec3 right, Vec3 up, Vec2 scale, bool faceCamera, out WorldTextPlacement p)
    {
        p = default;
        if (cam == null) return false;
        var s = cam.WorldToScreenPoint(anchor);
        float depth = s.z;
        if (!(depth >= cam.nearClipPlane) || depth > cam.farClipPlane) return false;
        float h = cam.pixelHeight;
        p.origin = new Vec2(s.x, h - s.y);
        p.depth = depth;
        if (faceCamera)
        {
            float halfHeight = cam.orthographic ? cam.orthographicSize : depth * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
            if (!(halfHeight > 0f)) return false;
            float ppu = h * 0.5f / halfHeight;
            p.axisX = new Vec2(ppu * scale.x, 0f);
            p.axisY = new Vec2(0f, ppu * scale.y);
            return true;
        }
        // A short step keeps the linearisation close to the true perspective near the anchor.
        float step = MathF.Max(1e-3f, depth * 1e-3f);
        if (!Axis(cam, anchor, right, step, p.origin, h, out p.axisX)) return false;
        if (!Axis(cam, anchor, -up, step, p.origin, h, out p.axisY)) return false;
        p.axisX *= scale.x;
        p.axisY *= scale.y;
        float cross = p.axisX.x * p.axisY.y - p.axisX.y * p.axisY.x;
        return MathF.Abs(cross) > 1e-6f;
    }

    /// <summary>Places an active label from its transform: position, lossy scale and, unless facing the camera, its axes.</summary>
    public static bool TryPlace(Camera cam, WorldText label, out WorldTextPlacement p)
    {
        p = default;
        if (label == null) return false;
        var t = label.transform;
        var ls = t.lossyScale;
        return TryPlace(cam, t.position, t.right, t.up, new Vec2(ls.x, ls.y), label.faceCamera, out p);
    }

    static bool Axis(Camera cam, Vec3 anchor, Vec3 dir, float step, Vec2 origin, float h, out Vec2 axis)
    {
        axis = default;
        var s = cam.WorldToScreenPoint(anchor + dir * step);
        if (!(s.z > 0f)) return false;
        axis = (new Vec2(s.x, h - s.y) - origin) / step;
        return true;
    }
}
