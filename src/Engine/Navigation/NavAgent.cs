namespace Engine;

/// <summary>Keeps the walkable area and moves every enabled agent once per frame, after the Update call-ins.</summary>
public sealed class NavSystem : EngineSystem
{
    internal readonly NavGrid grid = new();
    internal readonly List<NavAgent> agents = new(16);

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
/// <see cref="stoppingDistance"/> short of the end. Agents do not avoid each other.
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
}
