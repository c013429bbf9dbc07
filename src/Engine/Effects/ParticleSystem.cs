/*
 * Emits, moves and ages particles on the CPU for a renderer that reads the results as spans. Play
 * resets the clocks, and then each LateUpdate first simulates the living particles and afterwards
 * emits new ones, by rate and by bursts, through Emit and Spawn. All per-particle arrays share one
 * index, and the living particles always fill slots 0 to count - 1. Play, Stop, Pause and Clear
 * also reach the systems further down the hierarchy unless told not to.
 */
namespace Engine;

/// <summary>A number or a random pick between two numbers (both ends included).</summary>
public struct MinMax
{
    public float min, max;
    public MinMax(float constant) { min = max = constant; }
    public MinMax(float min, float max) { this.min = min; this.max = max; }
    public static implicit operator MinMax(float constant) => new(constant);
    public readonly float constant => max;
    /// <summary>
    /// Equal ends draw nothing from the generator, so a constant setting does not shift the later
    /// random picks.
    /// </summary>
    internal readonly float Pick(ref FxRandom rng) => min == max ? min : rng.Range(min, max);
}

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemShapeType { Sphere, Hemisphere, Cone, Box }
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>A burst of particles at a time of each cycle, repeated <see cref="cycleCount"/> times <see cref="repeatInterval"/> apart.</summary>
public struct ParticleBurst
{
    public float time;
    public int minCount, maxCount;
    /// <summary>
    /// EmitBursts treats values below 1 as 1, so a burst left at its default still fires once.
    /// </summary>
    public int cycleCount;
    public float repeatInterval;
    public ParticleBurst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
    { this.time = time; minCount = maxCount = count; this.cycleCount = cycleCount; this.repeatInterval = repeatInterval; }
}

/// <summary>
/// Particles simulated in preallocated arrays. The renderer reads <see cref="particleCount"/> and the
/// spans <see cref="Positions"/>, <see cref="Sizes"/> and <see cref="Colors"/>; positions are in the
/// system's local space (draw them through its transform) unless <see cref="MainModule.simulationSpace"/>
/// is World. Sizes are in the same units as positions.
/// </summary>
public sealed class ParticleSystem : Component
{
    public sealed class MainModule
    {
        internal ParticleSystem owner;
        public float duration = 5f;
        public bool loop = true;
        public bool playOnAwake = true;
        public MinMax startDelay = 0f;
        public MinMax startLifetime = 5f;
        public MinMax startSpeed = 5f;
        public MinMax startSize = 1f;
        public Rgba startColor = Rgba.white;
        /// <summary>When set, each particle picks a colour between <see cref="startColor"/> and this.</summary>
        public Rgba? startColor2;
        public float gravityModifier;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public float simulationSpeed = 1f;
        public bool useUnscaledTime;
        int maxCount = 1000;
        /// <summary>
        /// Resizes the arrays at once; lowering the limit drops the particles in the slots beyond
        /// it.
        /// </summary>
        public int maxParticles { get => maxCount; set { maxCount = Math.Max(0, value); owner?.EnsureCapacity(); } }
    }

    public sealed class EmissionModule
    {
        public bool enabled = true;
        public MinMax rateOverTime = 10f;
        public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
        public void SetBursts(params ParticleBurst[] b) => bursts = b ?? Array.Empty<ParticleBurst>();
    }

    public sealed class ShapeModule
    {
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        public float radius = 1f;
        /// <summary>Share of the radius particles start in, from the surface inward (1: whole volume, 0: surface).</summary>
        public float radiusThickness = 1f;
        /// <summary>Cone half-angle in degrees; the cone opens along local +z.</summary>
        public float angle = 25f;
        public Vec3 scale = Vec3.one;
        public Vec3 position;
    }

    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        public Rgba start = Rgba.white;
        public Rgba end = Rgba.white;
    }

    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        /// <summary>Size multiplier over normalised age.</summary>
        public AnimationCurve size = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    }

    public readonly MainModule main = new();
    public readonly EmissionModule emission = new();
    public readonly ShapeModule shape = new();
    public readonly ColorOverLifetimeModule colorOverLifetime = new();
    public readonly SizeOverLifetimeModule sizeOverLifetime = new();

    public const float Gravity = 9.81f;

    /// <summary>
    /// Parallel arrays, all of length maxParticles. A new per-particle array must also be handled
    /// in EnsureCapacity, Move and Spawn.
    /// </summary>
    Vec3[] positions = Array.Empty<Vec3>(), velocities = Array.Empty<Vec3>();
    float[] ages = Array.Empty<float>(), lifetimes = Array.Empty<float>(), startSizes = Array.Empty<float>(), sizes = Array.Empty<float>();
    Rgba[] startColors = Array.Empty<Rgba>(), colors = Array.Empty<Rgba>();
    int count;
    /// <summary>
    /// emitting implies playing; playing outlasts emitting until the last particle has died.
    /// </summary>
    bool playing, emitting, paused;
    float time, delayLeft, emitAccumulator;
    int cycle;
    /// <summary>
    /// How often each burst has fired in the current cycle. May be longer than the burst list, as
    /// it only grows.
    /// </summary>
    int[] burstsDone = Array.Empty<int>();
    FxRandom rng;
    /// <summary>
    /// Stepped for each new system, so systems with equal settings still draw different sequences.
    /// </summary>
    static ulong seedCounter = 0xA5A5UL;
    // a burst effect has a child or two: room made with the system, so its first play in game allocates nothing
    readonly List<ParticleSystem> childBuffer = new(4);

    public ParticleSystem() { main.owner = this; rng = new FxRandom(++seedCounter * 0x9E3779B97F4A7C15UL); }

    public int particleCount => count;
    /// <summary>
    /// Fetch the spans again each frame: a changed limit replaces the arrays, and a dying
    /// particle's slot is refilled, so an index does not identify a particle.
    /// </summary>
    public ReadOnlySpan<Vec3> Positions => positions.AsSpan(0, count);
    public ReadOnlySpan<float> Sizes => sizes.AsSpan(0, count);
    public ReadOnlySpan<Rgba> Colors => colors.AsSpan(0, count);
    public ReadOnlySpan<float> Ages => ages.AsSpan(0, count);
    public ReadOnlySpan<float> Lifetimes => lifetimes.AsSpan(0, count);
    public bool positionsInWorldSpace => main.simulationSpace == ParticleSystemSimulationSpace.World;

    /// <summary>Playing: emitting, or stopped emitting with particles still alive.</summary>
    public bool isPlaying => playing && !paused;
    public bool isEmitting => playing && emitting && !paused;
    public bool isStopped => !playing && !paused;
    public bool isPaused => paused;
    /// <summary>Seconds into the current cycle.</summary>
    public float time01 => main.duration > 0f ? time / main.duration : 0f;
    public float playbackTime => time;

    void EnsureCapacity()
    {
        int n = main.maxParticles;
        // The array length is itself the particle limit that Emit tests, so it has to match
        // exactly, when shrinking as well as when growing.
        if (positions.Length == n) return;
        Array.Resize(ref positions, n); Array.Resize(ref velocities, n);
        Array.Resize(ref ages, n); Array.Resize(ref lifetimes, n);
        Array.Resize(ref startSizes, n); Array.Resize(ref sizes, n);
        Array.Resize(ref startColors, n); Array.Resize(ref colors, n);
        if (count > n) count = n;
    }

    protected internal override void OnEnable() => RenderWorld.Current.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Remove(this);

    protected internal override void Awake()
    {
        EnsureCapacity();
        SizeBursts();
        if (main.playOnAwake) PlaySelf();
    }

    // Bursts set up after the system woke (a builder adding them) are sized at its first frame.
    protected internal override void Start() => SizeBursts();

    void SizeBursts()
    {
        if (burstsDone.Length < emission.bursts.Length) burstsDone = new int[emission.bursts.Length];
    }

    public void Play(bool withChildren = true)
    {
        PlaySelf();
        // ForChildren reaches all descendants itself and calls their PlaySelf rather than Play, so
        // no system is started twice.
        if (withChildren) ForChildren(0);
    }

    void PlaySelf()
    {
        EnsureCapacity();
        // Resuming keeps the clock, the delay and the burst counts. Only a system that is not
        // emitting starts afresh, and it keeps particles left from the last run.
        if (paused) { paused = false; return; }
        if (playing && emitting) return;
        playing = emitting = true;
        time = 0f;
        cycle = 0;
        emitAccumulator = 0f;
        // Picked once per play; later cycles of a loop start without a delay.
        delayLeft = main.startDelay.Pick(ref rng);
        if (burstsDone.Length < emission.bursts.Length) burstsDone = new int[emission.bursts.Length];
        Array.Clear(burstsDone);
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        StopSelf(behavior);
        if (withChildren) ForChildren(behavior == ParticleSystemStopBehavior.StopEmitting ? 1 : 2);
    }

    void StopSelf(ParticleSystemStopBehavior behavior)
    {
        emitting = false;
        // Stopping also lifts a pause, otherwise the remaining particles would hang frozen and
        // never age out.
        paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) count = 0;
        if (count == 0) playing = false;
    }

    public void Pause(bool withChildren = true) { if (playing) paused = true; if (withChildren) ForChildren(3); }

    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (!emitting) playing = false;
        if (withChildren) ForChildren(4);
    }

    /// <summary>
    /// Actions: 0 play, 1 stop emitting, 2 stop and clear, 3 pause, 4 clear. Inactive descendants
    /// are included, and the system itself is skipped because the caller has already handled it.
    /// </summary>
    void ForChildren(int action)
    {
        if (gameObject == null) return;
        GetComponentsInChildren(true, childBuffer);
        for (int i = 0; i < childBuffer.Count; i++)
        {
            var c = childBuffer[i];
            if (c == this) continue;
            switch (action)
            {
                case 0: c.PlaySelf(); break;
                case 1: c.StopSelf(ParticleSystemStopBehavior.StopEmitting); break;
                case 2: c.StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear); break;
                case 3: if (c.playing) c.paused = true; break;
                case 4: c.count = 0; if (!c.emitting) c.playing = false; break;
            }
        }
        // Drops the references so that the buffer does not keep destroyed children in memory.
        childBuffer.Clear();
    }

    /// <summary>Emits <paramref name="n"/> particles now (as many as there is room for).</summary>
    public void Emit(int n)
    {
        EnsureCapacity();
        // Requests beyond the room left are dropped silently: Emit(50) with 990 of 1000 alive adds
        // 10.
        for (int i = 0; i < n && count < positions.Length; i++) Spawn();
        // Lets LateUpdate age particles emitted by hand on a system that was never played; playing
        // ends again when they are gone.
        if (count > 0) playing = true;
    }

    protected internal override void LateUpdate()
    {
        if (!playing || paused) return;
        float dt = (main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * main.simulationSpeed;
        // Nothing moves or is emitted at time scale 0, unless the system runs on unscaled time.
        if (dt <= 0f) return;
        // Simulating before emitting means new particles are first shown at age 0 in their
        // starting place.
        Simulate(dt);
        if (emitting) EmitFor(dt);
        if (!emitting && count == 0) playing = false;
    }

    void Simulate(float dt)
    {
        // Speed gained this frame, taken off y in the space being simulated, so in Local space the
        // pull tilts with the transform.
        float g = Gravity * main.gravityModifier * dt;
        bool col = colorOverLifetime.enabled, siz = sizeOverLifetime.enabled;
        for (int i = 0; i < count; i++)
        {
            float age = ages[i] + dt;
            if (age >= lifetimes[i])
            {
                // Swap the last live particle into this slot.
                count--;
                // The moved particle has not been aged this frame, so the index steps back to
                // visit it. With 5 alive and slot 1 expiring, slot 4 moves to 1 and slot 1 runs
                // again; if the last slot expires, nothing moves.
                if (i < count) { Move(count, i); i--; }
                continue;
            }
            ages[i] = age;
            velocities[i].y -= g;
            // Uses the velocity already changed by gravity.
            positions[i] += velocities[i] * dt;
            Shade(i, age / lifetimes[i], col, siz);
        }
    }

    void Shade(int i, float n, bool col, bool siz)
    {
        sizes[i] = siz ? startSizes[i] * sizeOverLifetime.size.Evaluate(n) : startSizes[i];
        colors[i] = col ? startColors[i] * Rgba.LerpUnclamped(colorOverLifetime.start, colorOverLifetime.end, n) : startColors[i];
    }

    void Move(int from, int to)
    {
        positions[to] = positions[from]; velocities[to] = velocities[from];
        ages[to] = ages[from]; lifetimes[to] = lifetimes[from];
        startSizes[to] = startSizes[from]; sizes[to] = sizes[from];
        startColors[to] = startColors[from]; colors[to] = colors[from];
    }

    void EmitFor(float dt)
    {
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            // Only the part of the frame after the delay counts: with 0.01 s left and a frame of
            // 0.03 s, emission runs for 0.02 s.
            dt = -delayLeft;
            delayLeft = 0f;
        }
        float before = time;
        time += dt;
        if (emission.enabled)
        {
            // Carries the fraction between frames: rate 10 at 0.016 s adds 0.16 a frame, so the
            // seventh frame reaches 1.12, emits one and keeps 0.12. A ranged rate is picked anew
            // each frame.
            emitAccumulator += emission.rateOverTime.Pick(ref rng) * dt;
            int n = (int)emitAccumulator;
            emitAccumulator -= n;
            Emit(n);
            EmitBursts(before, time);
        }
        // A duration of zero would keep the loop below from ever ending, hence the small floor.
        float d = main.duration > 0f ? main.duration : 0.0001f;
        if (time >= d)
        {
            if (main.loop)
            {
                // One long frame can span several cycles: with duration 1, a time of 2.5 wraps
                // twice to 0.5, and each wrap makes the bursts ready to fire again.
                while (time >= d)
                {
                    time -= d;
                    cycle++;
                    Array.Clear(burstsDone);
                    if (emission.enabled) EmitBursts(0f, time);
                }
            }
            else
            {
                // The clock rests at the end and emission stops; living particles carry on until
                // they expire.
                time = d;
                emitting = false;
            }
        }
    }

    void EmitBursts(float from, float to)
    {
        var bursts = emission.bursts;
        if (burstsDone.Length < bursts.Length) burstsDone = new int[bursts.Length];
        for (int b = 0; b < bursts.Length; b++)
        {
            ref var br = ref bursts[b];
            int cycles = br.cycleCount < 1 ? 1 : br.cycleCount;
            while (burstsDone[b] < cycles)
            {
                // Repeats are spaced from the first: time 0.5, interval 0.1 and three cycles give
                // 0.5, 0.6 and 0.7.
                float at = br.time + burstsDone[b] * br.repeatInterval;
                // burstsDone, not the start of the window, prevents a second firing, so an overdue
                // burst is still caught up. The second test fires a burst at time 0 when a cycle
                // wraps to exactly 0.
                bool due = at < to || (at == 0f && from == 0f);
                if (!due) break;
                burstsDone[b]++;
                // Rounding gives the end values half the share of the inner ones: from 1 to 3, a
                // count of 2 comes up about twice as often as 1 or 3.
                int n = br.minCount == br.maxCount ? br.minCount : (int)MathF.Round(rng.Range(br.minCount, br.maxCount));
                Emit(n);
            }
        }
    }

    /// <summary>
    /// Needs a free slot at count; Emit checks this before each call.
    /// </summary>
    void Spawn()
    {
        int i = count++;
        ShapePoint(out var p, out var dir);
        float speed = main.startSpeed.Pick(ref rng);
        var v = dir * speed;
        // World particles are converted once at birth and then no longer follow the system. The
        // start point takes on the transform's scale, but the speed does not.
        if (main.simulationSpace == ParticleSystemSimulationSpace.World && transform != null)
        {
            p = transform.TransformPoint(p);
            v = transform.TransformDirection(v);
        }
        positions[i] = p;
        velocities[i] = v;
        ages[i] = 0f;
        float life = main.startLifetime.Pick(ref rng);
        // The floor keeps age divided by lifetime finite.
        lifetimes[i] = life > 1e-4f ? life : 1e-4f;
        startSizes[i] = main.startSize.Pick(ref rng);
        startColors[i] = main.startColor2 is Rgba c2 ? Rgba.LerpUnclamped(main.startColor, c2, rng.Value()) : main.startColor;
        // Simulate has already run this frame, so size and colour must be filled in here or the
        // renderer would read the slot's old values.
        Shade(i, 0f, colorOverLifetime.enabled, sizeOverLifetime.enabled);
    }

    void ShapePoint(out Vec3 p, out Vec3 dir)
    {
        var s = shape;
        if (!s.enabled) { p = Vec3.zero; dir = Vec3.forward; return; }
        // Radius 2 with thickness 0.25 gives 1.5 to 2. Spread evenly along the radius, not the
        // volume, so a full sphere is denser near its centre.
        float r = s.radius * (1f - Mathf.Clamp01(s.radiusThickness) * rng.Value());
        switch (s.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
                dir = rng.OnUnitSphere();
                // Mirrors the lower half upwards, which keeps the directions even over the +z
                // half.
                if (s.shapeType == ParticleSystemShapeType.Hemisphere && dir.z < 0f) dir.z = -dir.z;
                p = dir * r;
                break;
            case ParticleSystemShapeType.Box:
                // The scale is the full edge length, centred on the shape's position.
                p = new Vec3(rng.Range(-0.5f, 0.5f) * s.scale.x, rng.Range(-0.5f, 0.5f) * s.scale.y, rng.Range(-0.5f, 0.5f) * s.scale.z);
                dir = Vec3.forward;
                break;
            default:
            {
                // Start on the cone's base disc and fly out, tilted by the angle in proportion to the distance from the axis.
                var d = rng.InsideUnitCircle();
                p = new Vec3(d.x * s.radius, d.y * s.radius, 0f);
                // Stops short of 90 degrees, where the tangent blows up. At angle 45 a particle on
                // the rim at (1,0) flies along (0.707, 0, 0.707), while one at the centre goes
                // straight along +z.
                float tilt = MathF.Tan(Mathf.Clamp(s.angle, 0f, 89.9f) * Mathf.Deg2Rad);
                dir = new Vec3(d.x * tilt, d.y * tilt, 1f).normalized;
                break;
            }
        }
        p += s.position;
    }
}
