/*
 * Checks the order in which the runtime wakes, starts, updates, disables and destroys components,
 * and how coroutines wait, stop and get reused. Probe writes its callbacks to a static list that
 * the ordering tests clear first and then search by position; Seq, Counter and Repeat count
 * coroutine steps instead. HeadlessHost.Step advances one frame, so the tests can tell what
 * happens inside a call from what waits for a frame. The allocation test depends on a first run
 * made before measuring.
 */
using System.Collections;
using Engine;
using Xunit;

namespace Engine.Tests;

public class LifecycleTests
{
    sealed class Probe : Component
    {
        /// <summary>
        /// Shared by all probes so that calls from different objects fall into one sequence. Tests
        /// of one class run one after another in xUnit, which keeps the list from mixing.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Label = "";
        protected internal override void Awake() => Calls.Add(Label + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Label + ".OnEnable");
        protected internal override void Start() => Calls.Add(Label + ".Start");
        protected internal override void Update() => Calls.Add(Label + ".Update");
        protected internal override void OnDisable() => Calls.Add(Label + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Label + ".OnDestroy");
    }

    /// <summary>
    /// Builds one labelled probe per name. Label is assigned after AddComponent returns, so a
    /// callback that runs inside AddComponent is recorded without it. The name "First" is special:
    /// that scene has itself replaced by A, with B added beside it.
    /// </summary>
    static SceneDefinition SceneWith(string name, params string[] labels) => new(name, s =>
    {
        foreach (var l in labels) new GameObject(l).AddComponent<Probe>().Label = l;
        if (name == "First")
        {
            SceneManager.LoadScene("A");
            SceneManager.LoadScene("B", LoadSceneMode.Additive);
        }
    });

    [Fact]
    public void Every_component_of_two_scenes_loaded_together_wakes_before_any_first_frame()
    {
        Probe.Calls.Clear();
        using var host = new HeadlessHost(new[] { SceneWith("First"), SceneWith("A", "a1", "a2"), SceneWith("B", "b1") }).Boot();
        host.Step();   // loads are processed at the end of the frame
        host.Step();
        // Matches by suffix because Awake may be recorded before the label is set. With no Start
        // recorded the index is -1 and the comparison below fails.
        var firstStart = Probe.Calls.FindIndex(c => c.EndsWith(".Start"));
        var lastAwake = Probe.Calls.FindLastIndex(c => c.EndsWith(".Awake"));
        Assert.True(firstStart > lastAwake, string.Join(",", Probe.Calls));
        Assert.Contains("b1.Start", Probe.Calls);
        // A and B remain; the scene that loaded them has been replaced.
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Null(GameObject.Find("Nope"));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_runs_disable_then_destroy()
    {
        Probe.Calls.Clear();
        using var host = new HeadlessHost();
        var go = new GameObject("x");
        var p = go.AddComponent<Probe>(); p.Label = "x";
        var child = new GameObject("child", go.transform).AddComponent<Probe>(); child.Label = "c";
        host.Step();
        EngineObject.Destroy(go);
        Assert.True(p.IsAlive);
        // Until the frame ends, a destroyed object still compares as not null.
        Assert.True(go == (object)go && go != null);
        host.Step();
        // The variable still holds its reference; the comparison itself treats a destroyed object
        // as null. The child goes with its parent.
        Assert.True(go == null);
        Assert.True(child == null);
        int disable = Probe.Calls.IndexOf("x.OnDisable"), destroy = Probe.Calls.IndexOf("x.OnDestroy");
        // IndexOf gives -1 when an entry is missing, so this proves both that the calls happened
        // and that disable came first.
        Assert.True(disable >= 0 && destroy > disable);
        Assert.Contains("c.OnDestroy", Probe.Calls);
    }

    sealed class Seq : Component
    {
        public int scaledTicks, realTicks;
        public IEnumerator Scaled() { while (true) { yield return new WaitForSeconds(1f); scaledTicks++; } }
        public IEnumerator Real() { while (true) { yield return new WaitForSecondsRealtime(1f); realTicks++; } }
    }

    [Fact]
    public void Sequences_wait_in_scaled_or_real_time_and_stop_when_deactivated()
    {
        using var host = new HeadlessHost();
        var s = new GameObject("s").AddComponent<Seq>();
        s.StartCoroutine(s.Scaled());
        s.StartCoroutine(s.Real());
        Time.timeScale = 0.5f;
        // The one frame beyond 4 s makes sure that the wait ending right at the boundary has been
        // counted.
        host.StepFrames(65, 0.0625f); // 4.0625 s real, 2.03 s scaled
        Assert.Equal(2, s.scaledTicks);
        Assert.Equal(4, s.realTicks);
        s.gameObject.SetActive(false);
        // Reactivating does not resume the sequences. The next 48 frames are 3 s real, enough for
        // more ticks of both kinds if either were still running.
        s.gameObject.SetActive(true);
        host.StepFrames(48, 0.0625f);
        Assert.Equal(2, s.scaledTicks);
        Assert.Equal(4, s.realTicks);
    }

    sealed class Counter : Component
    {
        public int steps;
        /// <summary>
        /// Counts before it yields, so n steps need n + 1 resumes, the last of which only finds the
        /// end.
        /// </summary>
        public IEnumerator Frames(int n) { for (int i = 0; i < n; i++) { steps++; yield return null; } }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_finished_handle_runs_the_next_sequence_once_a_frame_and_a_running_one_is_not_taken(bool stopFirst)
    {
        using var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        var first = c.StartCoroutine(c.Frames(stopFirst ? 100 : 2));
        if (stopFirst) c.StopCoroutine(first);   // restarted in the same frame, before the scheduler drops it
        else host.StepFrames(3);
        Assert.False(first.IsRunning);
        int before = c.steps;

        // Passing the old handle asks for reuse; it is granted only because that handle is no
        // longer running.
        var again = c.StartCoroutine(c.Frames(4), first);
        Assert.Same(first, again);
        Assert.True(again.IsRunning);
        host.StepFrames(2);
        // One step inside StartCoroutine and one in each of two frames make 3.
        Assert.Equal(before + 3, c.steps);   // the first step at the start, then one a frame
        host.StepFrames(4);
        // The fourth step comes in the next frame and the sequence ends in the one after, so
        // further frames add nothing.
        Assert.Equal(before + 4, c.steps);
        Assert.False(again.IsRunning);

        var running = c.StartCoroutine(c.Frames(10));
        var other = c.StartCoroutine(c.Frames(10), running);
        // Taking over a running handle would cut its sequence off, so a new one is returned and
        // both go on.
        Assert.NotSame(running, other);
        Assert.True(running.IsRunning && other.IsRunning);
    }

    [Fact]
    public void A_sequence_started_again_in_its_finished_handle_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        var routine = new Repeat();
        // The first run creates the handle and takes any one-time allocation before the baseline
        // is read.
        var handle = c.StartCoroutine(routine.Again(3));
        host.StepFrames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            handle = c.StartCoroutine(routine.Again(3), handle);
            // Five frames are enough for three steps and the final resume; the handle must be
            // finished before the next round can reuse it.
            host.StepFrames(5);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // One warm-up run plus 20 measured runs, three steps each: 63.
        Assert.Equal(21 * 3, routine.steps);
        Assert.Equal(0L, allocated);
    }

    // A routine object made once and rewound for every run.
    sealed class Repeat : IEnumerator
    {
        int left;
        public int steps;
        /// <summary>
        /// Rewinds and returns the same object, where calling an iterator method would allocate a
        /// new enumerator each time. It must not be called while a run is still in progress.
        /// </summary>
        public Repeat Again(int n) { left = n; return this; }
        public object Current => null;
        public bool MoveNext() { if (left == 0) return false; left--; steps++; return true; }
        public void Reset() { }
    }

    [Fact]
    public void Inactive_object_wakes_only_when_activated_and_templates_wake_after_building()
    {
        Probe.Calls.Clear();
        using var host = new HeadlessHost();
        // The label in the recorded Awake shows that waking waits until the whole build function
        // has run.
        var t = new Template("T", root =>
        {
            var p = root.AddComponent<Probe>();
            p.Label = "set-before-awake";
            var hidden = new GameObject("hidden", root.transform);
            hidden.SetActive(false);
            hidden.AddComponent<Probe>().Label = "h";
        });
        var inst = t.Instantiate();
        Assert.Contains("set-before-awake.Awake", Probe.Calls);
        Assert.DoesNotContain("h.Awake", Probe.Calls);
        // Activation wakes the probe inside the call, with no step in between.
        inst.transform.Find("hidden").gameObject.SetActive(true);
        Assert.Contains("h.Awake", Probe.Calls);
        Assert.NotNull(inst.GetComponentInChildren<Probe>(true));
    }

    [Fact]
    public void Shutting_the_runtime_down_destroys_every_object_so_nothing_looks_alive_to_the_next_run()
    {
        Probe.Calls.Clear();
        // Held without using, because Dispose is the action under test and the asserts come after
        // it.
        var host = new HeadlessHost();
        var kept = new GameObject("kept");
        kept.AddComponent<Probe>().Label = "k";
        // Surviving scene changes does not mean surviving shutdown.
        EngineObject.DontDestroyOnLoad(kept);
        var plain = new GameObject("plain").AddComponent<Probe>();
        plain.Label = "p";
        host.Step();
        host.Dispose();
        Assert.True(kept == null);
        Assert.True(plain == null);
        Assert.Contains("k.OnDestroy", Probe.Calls);
        Assert.Contains("p.OnDisable", Probe.Calls);
    }

    [Fact]
    public void A_runtime_marked_crashed_shuts_down_without_running_more_game_code()
    {
        Probe.Calls.Clear();
        var host = new HeadlessHost();
        new GameObject("g").AddComponent<Probe>().Label = "g";
        host.Step();
        // The mark must be set before Dispose, which then skips the OnDisable and OnDestroy
        // callbacks but still clears the current runtime.
        host.Runtime.MarkCrashed();
        host.Dispose();
        Assert.DoesNotContain("g.OnDestroy", Probe.Calls);
        Assert.DoesNotContain("g.OnDisable", Probe.Calls);
        Assert.False(Runtime.HasCurrent);
    }
}
