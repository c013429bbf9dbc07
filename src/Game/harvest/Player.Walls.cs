using Engine;

/// <summary>
/// Never left inside a build: when a model has risen around the lumberjack (he bought it standing
/// in its price zone) or a game starts with him in one, he is put on the nearest free spot of the
/// bought ground, clear of walls and rocks, and if possible out of every price and action zone.
/// </summary>
public partial class Player
{
    /// <summary>Distance between two tried spots, and the farthest one tried.</summary>
    const float ClearStep = 0.25f, ClearReach = 12f;
    readonly Collider[] clearHits = new Collider[16];

    float BodyRadius
    {
        get
        {
            var s = transform.lossyScale;
            float r = controller != null ? controller.radius : 0.35f;
            return r * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.z));
        }
    }

    /// <summary>Moves him to the nearest free spot when he stands inside a build; true when he was moved.</summary>
    public bool StepOutOfBuilds()
    {
        var level = Level.Instance;
        if (level == null || !level.IsAlive) return false;
        Vec3 p = transform.position;
        float r = BodyRadius;
        if (!InsideWall(level, p, r)) return false;
        if (!FindFreeSpot(level, p, r, true, out var spot) && !FindFreeSpot(level, p, r, false, out spot)) return false;
        Teleport(spot);
        return true;
    }

    static bool InsideWall(Level _level, Vec3 _p, float _r)
    {
        var builds = _level.buildList;
        for (int i = 0; i < builds.Count; i++)
        {
            var body = builds[i] != null ? builds[i].body : null;
            if (body != null && body.Blocks(_p, _r)) return true;
        }
        return false;
    }

    /// <summary>Rings of spots around <paramref name="_from"/>, nearest first; on each ring the spot toward the camera first.</summary>
    bool FindFreeSpot(Level _level, Vec3 _from, float _r, bool _outOfZones, out Vec3 _spot)
    {
        int rings = (int)(ClearReach / ClearStep);
        for (int k = 1; k <= rings; k++)
        {
            float radius = k * ClearStep;
            int count = Math.Max(8, (int)MathF.Ceiling(2f * MathF.PI * radius / ClearStep));
            for (int j = 0; j < count; j++)
            {
                // 0, +1, -1, +2, -2 ... steps around from straight toward the camera (world -z).
                int step = (j + 1) / 2 * ((j & 1) == 0 ? -1 : 1);
                float a = step * 2f * MathF.PI / count;
                var c = new Vec3(_from.x + MathF.Sin(a) * radius, _from.y, _from.z - MathF.Cos(a) * radius);
                if (Free(_level, c, _r, _outOfZones)) { _spot = c; return true; }
            }
        }
        _spot = _from;
        return false;
    }

    bool Free(Level _level, Vec3 _c, float _r, bool _outOfZones)
    {
        float margin = _r + 0.05f;
        if (InsideWall(_level, _c, margin)) return false;
        if (!OnGround(_c) || !OnGround(_c + new Vec3(_r, 0f, 0f)) || !OnGround(_c - new Vec3(_r, 0f, 0f))
            || !OnGround(_c + new Vec3(0f, 0f, _r)) || !OnGround(_c - new Vec3(0f, 0f, _r))) return false;
        float mid = controller != null ? controller.height * 0.5f : 0.9f;
        if (Physics.CheckSphere(_c + new Vec3(0f, mid, 0f), margin, Layers.SolidMask, QueryTriggerInteraction.Ignore)) return false;
        if (!_outOfZones) return true;
        var builds = _level.buildList;
        for (int i = 0; i < builds.Count; i++)
        {
            var body = builds[i] != null ? builds[i].body : null;
            if (body != null && body.InZone(_c, _r)) return false;
        }
        int n = Physics.OverlapSphereNonAlloc(_c + new Vec3(0f, 0.5f, 0f), _r, clearHits, Physics.AllLayers, QueryTriggerInteraction.Collide);
        bool zone = false;
        for (int i = 0; i < n; i++)
        {
            var h = clearHits[i];
            if (h != null && h.isTrigger && (h.GetComponent<BuildBuyTrigger>() != null || h.GetComponent<BuildActionTrigger>() != null)) zone = true;
            clearHits[i] = null;
        }
        return !zone;
    }

    static bool OnGround(Vec3 _p)
    {
        if (!Physics.Raycast(_p + new Vec3(0f, 2f, 0f), Vec3.down, out var hit, 10f, Layers.GroundMask, QueryTriggerInteraction.Ignore)) return false;
        return hit.collider != null && hit.collider.GetComponentInParent<GroundLimit>() != null;
    }
}
