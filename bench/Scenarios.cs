/*
 * Lists the scenarios the runner measures and defines two of them, one loading component updates
 * and one loading coroutines. The runner enumerates All, calls Setup on a fresh host, steps the
 * warm-up, then calls AfterFrame after each measured frame and Premise once at the end. Both
 * scenarios count work inside their components and take a baseline in the first AfterFrame, so
 * warm-up work does not count towards the premise.
 */
using System.Collections;
using Engine;

namespace Bench;

/// <summary>Every scenario the runner knows, in print order.</summary>
public static partial class Scenarios
{
    static readonly List<Func<IScenario>> factories = new()
    {
        () => new UpdatingComponents(),
        () => new RunningSequences(),
        () => new TriggerVolumes(),
        () => new RigidBodies(),
        () => new RunningTweens(),
        () => new IslandChop(),
        () => new IslandFull(),
        () => new IslandAI(),
    };

    public static IEnumerable<IScenario> All()
    {
        // Lazy: each scenario is built only when the loop reaches it, and every enumeration gets
        // new instances, so counters kept in fields start at zero.
        foreach (var f in factories) yield return f();
    }
}

/// <summary>2,000 components whose Update moves their object a little.</summary>
sealed class UpdatingComponents : IScenario
{
    public string Name => "updates";
    const int Count = 2000;
    readonly List<Spinner> spinners = new(Count);
    int measured;

    public void Setup(HeadlessHost host)
    {
        for (int i = 0; i < Count; i++) spinners.Add(new GameObject("u" + i).AddComponent<Spinner>());
    }

    public void AfterFrame(HeadlessHost host)
    {
        // After the first measured frame both counts stand at 1, whatever the warm-up added; after
        // 1,200 frames each spinner must therefore read 1,200.
        if (measured++ == 0) foreach (var s in spinners) s.updates = 1;
    }

    // every component updated once in every measured frame
    public string Premise()
    {
        int behind = 0;
        // Tests for inequality, so an extra update fails the premise too.
        foreach (var s in spinners) if (s.updates != measured) behind++;
        PremiseFailed.Unless(behind == 0, Name, $"{behind} of {Count} components missed updates in {measured} frames");
        return "updating=" + spinners.Count;
    }

    sealed class Spinner : Component
    {
        float phase;
        public int updates;
        protected override void Update()
        {
            updates++;
            phase += Time.deltaTime;
            transform.localPosition = new Vec3(MathF.Sin(phase), 0f, MathF.Cos(phase));
        }
    }
}

/// <summary>300 timed sequences waiting a frame, scaled seconds and real seconds in turn.</summary>
sealed class RunningSequences : IScenario
{
    public string Name => "sequences";
    const int Count = 300;
    readonly List<Looper> loopers = new(Count);
    readonly int[] ticksAtStart = new int[Count];
    bool started;

    public void Setup(HeadlessHost host)
    {
        for (int i = 0; i < Count; i++)
        {
            var c = new GameObject("s" + i).AddComponent<Looper>();
            // Waits run from 0.05 to 0.14 s in ten steps (i = 13 gives 0.08), which spreads the
            // wake-ups over different frames.
            c.StartCoroutine(c.Loop(0.05f + (i % 10) * 0.01f));
            loopers.Add(c);
        }
    }

    public void AfterFrame(HeadlessHost host)
    {
        if (started) return;
        started = true;
        for (int i = 0; i < Count; i++) ticksAtStart[i] = loopers[i].ticks;
    }

    // every sequence went round its three waits several times while measured
    public string Premise()
    {
        int still = 0;
        for (int i = 0; i < Count; i++) if (loopers[i].ticks - ticksAtStart[i] < 3) still++;
        PremiseFailed.Unless(still == 0, Name, $"{still} of {Count} sequences did not loop while measured");
        return "running=" + Count;
    }

    sealed class Looper : Component
    {
        public int ticks;
        public IEnumerator Loop(float wait)
        {
            // Both wait objects are made once and yielded again each round, so looping creates no
            // new ones while allocations are measured.
            var scaled = new WaitForSeconds(wait);
            var real = new WaitForSecondsRealtime(wait);
            while (true)
            {
                yield return null;
                yield return scaled;
                yield return real;
                // Reached only after all three waits, so a tick is one complete round.
                ticks++;
            }
        }
    }
}
