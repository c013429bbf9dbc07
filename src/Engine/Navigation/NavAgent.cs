namespace Engine;

/// <summary>Keeps the walkable area and moves every enabled agent once per frame, after the Update call-ins.</summary>
public sealed class NavSystem : EngineSystem
{
    internal readonly NavGrid grid = new();
    internal readonly List<NavAgent> agents = new(16);
    internal readonly List<NavObstacle> obstacles = new(16);

    static NavSystem cached;
    static Runtime cachedRuntime;

    public static NavSystem Get()
    {
        var rt = Runtime.Current;
        if (cachedRuntime != rt || cached == null) { cached = rt.GetSystem<NavSystem>(); cachedRuntime = rt; }
        return cached;
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        for (int i = 0; i < agents.Count; i++) agents[i].Tick(dt);
    }

    protected internal override void Shutdown()
    {
        if (cached == this) { cached = null; cachedRuntime = null; }
    }
}

/// <summary>
/// Walks its object over the walkable area to <see cref="destination"/>: accelerates up to <see cref="speed"/>,
/// follows the path corners, turns toward its motion at <see cref="angularSpeed"/> degrees per second and stops
/// <see cref="stoppingDistance"/> short of the end. With <see cref="avoidance"/> on, it keeps its
/// <see cref="radius"/> clear of every <see cref="NavObstacle"/> but its own: a step that would close in on
/// one turns aside (always to the same hand, so two agents meeting head-on pass each other), and when no
/// turn of up to 90 degrees is free the agent waits where it stands (gives way) until the way clears.
/// </summary>
public class NavAgent : Component
{
    public float speed = 3.5f;
    public float acceleration = 8f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;
    public float stoppingDistance;
    public bool autoBraking = true;
    public bool updatePosition = true;
    public bool updateRotation = true;
    /// <summary>Height of the object's origin above the walkable surface.</summary>
    public float baseOffset;
    public float radius = 0.5f;
    /// <summary>Steer around obstacles, or wait when no side is free.</summary>
    public bool avoidance = true;

    /// <summary>True on a frame where every way forward was taken and the agent waited.</summary>
    public bool isGivingWay { get; private set; }
    /// <summary>True on a frame where the agent turned aside from its path to pass an obstacle.</summary>
    public bool isSteering { get; private set; }

    readonly NavMeshPath current = new();
    int nextCorner;
    int pathVersion;
    Vec3 dest;
    bool hasDestination;
    float currentSpeed;
    int index = -1;

    public Vec3 velocity { get; private set; }
    public bool isStopped { get; set; }
    public bool hasPath => current.cornerList.Count > 0;
    public bool pathPending => false;
    public NavMeshPath path => current;
    public NavMeshPathStatus pathStatus => current.status;
    public Vec3 destination { get => dest; set => SetDestination(value); }
    /// <summary>The corner the agent is heading for.</summary>
    public Vec3 steeringTarget => hasPath && nextCorner < current.cornerList.Count ? current.cornerList[nextCorner] : transform.position;
    public bool isOnNavMesh => NavSystem.Get().grid.IsWalkable(transform.position);

    /// <summary>Distance left along the path (0 without one).</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            var p = transform.position;
            var list = current.cornerList;
            float d = 0f;
            var prev = new Vec3(p.x, 0f, p.z);
            for (int i = nextCorner; i < list.Count; i++)
            {
                var c = new Vec3(list[i].x, 0f, list[i].z);
                d += Vec3.Distance(prev, c);
                prev = c;
            }
            return d;
        }
    }

    /// <summary>Finds a path to <paramref name="target"/> (or toward the nearest reachable point) and starts walking it.</summary>
    public bool SetDestination(Vec3 target)
    {
        dest = target;
        hasDestination = true;
        var sys = NavSystem.Get();
        bool ok = sys.grid.FindPath(transform.position, target, current);
        nextCorner = ok ? 1 : 0;
        pathVersion = sys.grid.version;
        if (!ok) current.ClearCorners();
        return ok;
    }

    public bool CalculatePath(Vec3 target, NavMeshPath result) => NavSystem.Get().grid.FindPath(transform.position, target, result);

    public bool SetPath(NavMeshPath p)
    {
        if (p == null || p.cornerCount == 0) { ResetPath(); return false; }
        current.CopyFrom(p);
        dest = current.cornerList[^1];
        hasDestination = true;
        nextCorner = 1;
        pathVersion = NavSystem.Get().grid.version;
        return true;
    }

    public void ResetPath()
    {
        current.ClearCorners();
        hasDestination = false;
        nextCorner = 0;
        velocity = Vec3.zero;
        currentSpeed = 0f;
    }

    /// <summary>Puts the agent at <paramref name="p"/> at once, dropping its path.</summary>
    public bool Warp(Vec3 p)
    {
        ResetPath();
        var sys = NavSystem.Get();
        transform.position = p;
        return sys.grid.IsWalkable(p);
    }

    protected internal override void OnEnable()
    {
        var sys = NavSystem.Get();
        index = sys.agents.Count;
        sys.agents.Add(this);
    }

    protected internal override void OnDisable()
    {
        var sys = NavSystem.Get();
        if (index >= 0 && index < sys.agents.Count && sys.agents[index] == this)
        {
            int last = sys.agents.Count - 1;
            sys.agents[index] = sys.agents[last];
            sys.agents[index].index = index;
            sys.agents.RemoveAt(last);
        }
        else sys.agents.Remove(this);
        index = -1;
        ResetPath();
    }

    internal void Tick(float dt)
    {
        if (!hasPath) { velocity = Vec3.zero; currentSpeed = 0f; return; }
        var sys = NavSystem.Get();
        if (pathVersion != sys.grid.version && hasDestination)
        {
            // The area changed under the path: find the way again.
            var keep = dest;
            if (!SetDestination(keep)) { velocity = Vec3.zero; return; }
        }
        if (isStopped) { velocity = Vec3.zero; currentSpeed = 0f; return; }

        var t = transform;
        var pos = t.position;
        float remaining = remainingDistance;
        if (remaining <= MathF.Max(stoppingDistance, 1e-4f))
        {
            velocity = Vec3.zero; currentSpeed = 0f;
            if (remaining <= 1e-4f) current.ClearCorners();
            return;
        }

        float target = speed;
        if (autoBraking)
        {
            float brake = MathF.Sqrt(MathF.Max(0f, 2f * acceleration * (remaining - stoppingDistance)));
            target = MathF.Min(target, MathF.Max(brake, 0.05f));
        }
        currentSpeed = Mathf.MoveTowards(currentSpeed, target, acceleration * dt);
        float travel = MathF.Min(currentSpeed * dt, remaining - stoppingDistance);

        var list = current.cornerList;
        var p = new Vec3(pos.x, 0f, pos.z);
        Vec3 heading = Vec3.zero;
        while (travel > 0f && nextCorner < list.Count)
        {
            var c = new Vec3(list[nextCorner].x, 0f, list[nextCorner].z);
            var d = c - p;
            float dl = d.magnitude;
            if (dl <= travel)
            {
                p = c; travel -= dl; nextCorner++;
                if (dl > 1e-6f) heading = d / dl;
            }
            else
            {
                heading = d / dl;
                p += heading * travel;
                travel = 0f;
            }
        }
        isSteering = false;
        isGivingWay = false;
        var from = new Vec3(pos.x, 0f, pos.z);
        if (avoidance && sys.obstacles.Count > 0 && Blocked(sys, from, p))
        {
            if (!Steer(sys, from, ref p))
            {
                // Nothing is free ahead: wait on the spot, path kept, and try again next frame.
                isGivingWay = true;
                velocity = Vec3.zero;
                currentSpeed = 0f;
                if (updateRotation && heading.sqrMagnitude > 1e-6f)
                    t.rotation = Quat.RotateTowards(t.rotation, Quat.LookRotation(heading), angularSpeed * dt);
                return;
            }
            isSteering = true;
            heading = (p - from).normalized;
            if (nextCorner >= list.Count) nextCorner = list.Count - 1;
        }
        else if (!sys.grid.IsWalkable(p) && sys.grid.IsWalkable(pos))
        {
            // A sidestep left the path's line and the straight way back leaves the area: find the way again.
            var keep = dest;
            SetDestination(keep);
            velocity = Vec3.zero;
            return;
        }
        bool arrived = nextCorner >= list.Count;
        if (arrived) { current.ClearCorners(); currentSpeed = 0f; }

        velocity = arrived ? Vec3.zero : heading * currentSpeed;
        if (updatePosition)
        {
            float y = sys.grid.HeightAt(p, pos.y - baseOffset) + baseOffset;
            t.position = new Vec3(p.x, y, p.z);
        }
        if (updateRotation && heading.sqrMagnitude > 1e-6f)
            t.rotation = Quat.RotateTowards(t.rotation, Quat.LookRotation(heading), angularSpeed * dt);
    }
    static readonly float[] steerAngles = { 35f, 70f, 90f, -35f, -70f, -90f };

    // Whether moving from a to b closes in on an obstacle closer than the two radii.
    bool Blocked(NavSystem sys, Vec3 a, Vec3 b)
    {
        var list = sys.obstacles;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.gameObject == gameObject) continue;
            var c = o.transform.position;
            float r = radius + o.radius;
            float bx = b.x - c.x, bz = b.z - c.z;
            float db = bx * bx + bz * bz;
            if (db >= r * r) continue;
            float ax = a.x - c.x, az = a.z - c.z;
            if (db < ax * ax + az * az - 1e-6f) return true;
        }
        return false;
    }

    // Turns the step a-p aside; true with p moved to the first free, walkable turn.
    bool Steer(NavSystem sys, Vec3 a, ref Vec3 p)
    {
        float mx = p.x - a.x, mz = p.z - a.z;
        if (mx * mx + mz * mz < 1e-10f) return false;
        for (int i = 0; i < steerAngles.Length; i++)
        {
            float rad = steerAngles[i] * (MathF.PI / 180f);
            float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
            var q = new Vec3(a.x + mx * cs - mz * sn, 0f, a.z + mx * sn + mz * cs);
            if (!sys.grid.IsWalkable(q) || Blocked(sys, a, q)) continue;
            p = q;
            return true;
        }
        return false;
    }
}

/// <summary>
/// A circle on the walkable area that agents with avoidance keep clear of: a character that is not an agent
/// (the player), or an agent's own body that must still block while its agent is switched off.
/// </summary>
public class NavObstacle : Component
{
    public float radius = 0.4f;
    int index = -1;

    protected internal override void OnEnable()
    {
        var sys = NavSystem.Get();
        index = sys.obstacles.Count;
        sys.obstacles.Add(this);
    }

    protected internal override void OnDisable()
    {
        var sys = NavSystem.Get();
        var list = sys.obstacles;
        if (index >= 0 && index < list.Count && list[index] == this)
        {
            int last = list.Count - 1;
            list[index] = list[last];
            list[index].index = index;
            list.RemoveAt(last);
        }
        else list.Remove(this);
        index = -1;
    }
}
