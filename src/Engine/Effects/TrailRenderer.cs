namespace Engine;

/// <summary>
/// A ribbon left behind a moving object: world points kept for <see cref="time"/> seconds in a ring
/// buffer. The renderer reads the points oldest first with <see cref="GetPosition"/> and the width
/// and colour at each with <see cref="GetWidth"/> and <see cref="GetColor"/> (start = newest, end = oldest).
/// </summary>
public sealed class TrailRenderer : Component
{
    public float time = 0.5f;
    public float startWidth = 0.2f, endWidth = 0f;
    public Rgba startColor = Rgba.white, endColor = new(1, 1, 1, 0);
    public bool emitting = true;
    /// <summary>A new point is added once the object moved this far from the last one.</summary>
    public float minVertexDistance = 0.1f;

    Vec3[] points = new Vec3[128];
    float[] stamps = new float[128];
    int head, count;

    public int positionCount => count;
    public int capacity
    {
        get => points.Length;
        set
        {
            int n = Math.Max(2, value);
            var np = new Vec3[n]; var ns = new float[n];
            int keep = Math.Min(count, n);
            for (int i = 0; i < keep; i++) { np[i] = GetPosition(count - keep + i); ns[i] = stamps[Index(count - keep + i)]; }
            points = np; stamps = ns; head = 0; count = keep;
        }
    }

    int Index(int i) => (head + i) % points.Length;

    /// <summary>Point i, 0 being the oldest.</summary>
    public Vec3 GetPosition(int i) => (uint)i < (uint)count ? points[Index(i)] : throw new IndexOutOfRangeException();

    /// <summary>Seconds since point i was laid.</summary>
    public float GetAge(int i) => Time.time - stamps[Index(i)];

    float Fraction(int i) => time > 0f ? Mathf.Clamp01(GetAge(i) / time) : 1f;
    public float GetWidth(int i) => Mathf.LerpUnclamped(startWidth, endWidth, Fraction(i));
    public Rgba GetColor(int i) => Rgba.LerpUnclamped(startColor, endColor, Fraction(i));

    public void Clear() { head = 0; count = 0; }

    protected internal override void OnEnable() { Clear(); RenderWorld.Current.Add(this); }
    protected internal override void OnDisable() => RenderWorld.Current.Remove(this);

    protected internal override void LateUpdate()
    {
        float now = Time.time;
        while (count > 0 && now - stamps[head] > time)
        {
            head = (head + 1) % points.Length;
            count--;
        }
        if (!emitting) return;
        var p = transform.position;
        if (count > 0 && (p - points[Index(count - 1)]).sqrMagnitude < minVertexDistance * minVertexDistance) return;
        if (count == points.Length) { head = (head + 1) % points.Length; count--; }
        int w = Index(count);
        points[w] = p;
        stamps[w] = now;
        count++;
    }
}
