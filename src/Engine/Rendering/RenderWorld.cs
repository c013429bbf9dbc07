namespace Engine;

/// <summary>
/// What the host draws: the enabled renderers, cameras and lights of the running engine, and the
/// scene-wide light and fog settings. Components register themselves while enabled.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    // Sized for a full island with its pools out, so enabling pooled pieces in play does not grow them.
    readonly List<Renderer> renderers = new(4096);
    readonly List<Camera> cameras = new();
    readonly List<Light> lights = new();
    readonly List<ParticleSystem> particles = new(256);
    readonly List<TrailRenderer> trails = new(64);
    readonly List<BlobShadow> shadows = new(2048);

    internal Rgba ambientLight = new(0.42f, 0.45f, 0.52f, 1f);
    internal float ambientIntensity = 1f;
    internal bool fog;
    internal Rgba fogColor = new(0.6f, 0.75f, 0.9f, 1f);
    internal float fogStart = 30f, fogEnd = 120f;

    public static RenderWorld Current => Runtime.Current.GetSystem<RenderWorld>();

    public int RendererCount => renderers.Count;
    public Renderer GetRenderer(int i) => renderers[i];
    public int CameraCount => cameras.Count;
    public Camera GetCamera(int i) => cameras[i];
    public int LightCount => lights.Count;
    public Light GetLight(int i) => lights[i];

    internal void Add(Renderer r) => AddTo(renderers, r, ref r.registryIndex);
    internal void Remove(Renderer r) => RemoveFrom(renderers, ref r.registryIndex, static (x, i) => x.registryIndex = i);
    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(ParticleSystem p) { if (!particles.Contains(p)) particles.Add(p); }
    internal void Remove(ParticleSystem p) => particles.Remove(p);
    internal void Add(TrailRenderer t) { if (!trails.Contains(t)) trails.Add(t); }
    internal void Remove(TrailRenderer t) => trails.Remove(t);
    internal void Add(BlobShadow s) => AddTo(shadows, s, ref s.registryIndex);
    internal void Remove(BlobShadow s) => RemoveFrom(shadows, ref s.registryIndex, static (x, i) => x.registryIndex = i);

    public int ParticleSystemCount => particles.Count;
    public ParticleSystem GetParticleSystem(int i) => particles[i];
    public int TrailCount => trails.Count;
    public TrailRenderer GetTrail(int i) => trails[i];
    public int ShadowCount => shadows.Count;
    public BlobShadow GetShadow(int i) => shadows[i];

    static void AddTo<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0) return;
        index = list.Count;
        list.Add(item);
    }

    static void RemoveFrom<T>(List<T> list, ref int index, Action<T, int> setIndex)
    {
        int i = index;
        if (i < 0 || i >= list.Count) return;
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            setIndex(list[i], i);
        }
        list.RemoveAt(last);
        index = -1;
    }

    /// <summary>The main camera: the first enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public Camera MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++) if (cameras[i].CompareTag("MainCamera")) return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>The brightest enabled directional light, or null.</summary>
    public Light Sun
    {
        get
        {
            Light best = null;
            for (int i = 0; i < lights.Count; i++)
            {
                var l = lights[i];
                if (l.type != LightType.Directional) continue;
                if (best == null || l.intensity > best.intensity) best = l;
            }
            return best;
        }
    }

    /// <summary>Enabled cameras in drawing order (ascending depth, then registration order).</summary>
    public void GetCamerasInOrder(List<Camera> results)
    {
        results.Clear();
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int at = results.Count;
            while (at > 0 && results[at - 1].depth > c.depth) at--;
            results.Insert(at, c);
        }
    }
}

/// <summary>Scene-wide ambient light and fog of the running engine.</summary>
public static class RenderSettings
{
    static RenderWorld W => RenderWorld.Current;

    public static Rgba ambientLight { get => W.ambientLight; set => W.ambientLight = value; }
    public static float ambientIntensity { get => W.ambientIntensity; set => W.ambientIntensity = MathF.Max(0f, value); }
    public static bool fog { get => W.fog; set => W.fog = value; }
    public static Rgba fogColor { get => W.fogColor; set => W.fogColor = value; }
    /// <summary>Linear fog: distances from the camera where fog starts and where it is complete.</summary>
    public static float fogStartDistance { get => W.fogStart; set => W.fogStart = value; }
    public static float fogEndDistance { get => W.fogEnd; set => W.fogEnd = value; }
}
