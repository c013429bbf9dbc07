/*
 * Gives the benchmark runner its scenarios from a list of factories, whose order is the order they
 * are handed out. A scenario's Setup fills the scene once, and the load then comes from what it
 * created: here, component updates and coroutines that never finish.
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
        // Each scenario is built only when the caller reaches it, and enumerating again builds new
        // instances.
        foreach (var f in factories) yield return f();
    }
}

/// <summary>2,000 components whose Update moves their object a little.</summary>
sealed class UpdatingComponents : IScenario
{
    public string Name => "updates";
    public void Setup(HeadlessHost host)
    {
        for (int i = 0; i < 2000; i++) new GameObject("u" + i).AddComponent<Spinner>();
    }

    sealed class Spinner : Component
    {
        float phase;
        protected override void Update()
        {
            phase += Time.deltaTime;
            // The position is set from the accumulated time, not added to, so the object circles
            // at radius 1 and cannot drift.
            transform.localPosition = new Vec3(MathF.Sin(phase), 0f, MathF.Cos(phase));
        }
    }
}

/// <summary>300 timed sequences waiting a frame, scaled seconds and real seconds in turn.</summary>
sealed class RunningSequences : IScenario
{
    public string Name => "sequences";
    public void Setup(HeadlessHost host)
    {
        for (int i = 0; i < 300; i++)
        {
            var c = new GameObject("s" + i).AddComponent<Looper>();
            // Waits run from 0.05 s (i = 0) to 0.14 s (i = 9) and repeat from i = 10, which
            // spreads the wake-ups over different frames.
            c.StartCoroutine(c.Loop(0.05f + (i % 10) * 0.01f));
        }
    }

    sealed class Looper : Component
    {
        public int ticks;
        public IEnumerator Loop(float wait)
        {
            // Both waits are created once per loop and yielded again on every pass, so the loop
            // creates no new wait objects while running.
            var scaled = new WaitForSeconds(wait);
            var real = new WaitForSecondsRealtime(wait);
            while (true)
            {
                yield return null;
                yield return scaled;
                yield return real;
                ticks++;
            }
        }
    }
}
