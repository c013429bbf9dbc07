namespace Engine;

/// <summary>
/// Runs the engine with no window: builds the scenes, steps frames with a given frame time and lets
/// tests and benchmarks feed input and read the scene graph.
/// </summary>
public partial class HeadlessHost : IDisposable
{
    public Runtime Runtime { get; }
    public float FrameTime { get; set; } = 1f / 60f;

    public HeadlessHost(IEnumerable<SceneDefinition> scenes = null, bool rethrow = true)
    {
        Runtime = Runtime.Create();
        Runtime.RethrowExceptions = rethrow;
        if (scenes != null) Runtime.SetBuildScenes(scenes);
    }

    /// <summary>Loads build index 0, as the app start does.</summary>
    public HeadlessHost Boot()
    {
        Runtime.LoadFirstScene();
        return this;
    }

    public void Step() => Runtime.Step(FrameTime);
    public void Step(float dt) => Runtime.Step(dt);

    public void StepFrames(int frames, float dt = -1f)
    {
        float d = dt < 0f ? FrameTime : dt;
        for (int i = 0; i < frames; i++) Runtime.Step(d);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float dt = -1f)
    {
        float d = dt < 0f ? FrameTime : dt;
        int n = (int)MathF.Ceiling(seconds / d - 1e-4f);
        StepFrames(n, d);
    }

    public bool StepUntil(Func<bool> condition, int maxFrames = 100000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public GameObject Find(string name) => GameObject.Find(name);
    public T FindComponent<T>(bool includeInactive = true) where T : class => EngineObject.FindObjectOfType<T>(includeInactive);

    public virtual void Dispose() => Runtime.Shutdown();
}
