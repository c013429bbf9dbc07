namespace Engine;

/// <summary>One key of a curve: a value at a time, with the slopes coming in and going out.</summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent;

    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = 0f; outTangent = 0f; }
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

/// <summary>
/// A curve of keyframes joined by cubic Hermite segments. Before the first key and after the last one
/// the curve holds the end values; an infinite tangent makes a step. An empty curve evaluates to 0.
/// Evaluation does not allocate.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] keyArray;
    int count;

    public AnimationCurve() { keyArray = new Keyframe[4]; }

    public AnimationCurve(params Keyframe[] keys)
    {
        keyArray = new Keyframe[Math.Max(4, keys?.Length ?? 0)];
        if (keys != null) foreach (var k in keys) AddKey(k);
    }

    public int length => count;
    public Keyframe this[int i] => i >= 0 && i < count ? keyArray[i] : throw new IndexOutOfRangeException();

    /// <summary>A copy of the keys; setting replaces them all.</summary>
    public Keyframe[] keys
    {
        get { var r = new Keyframe[count]; Array.Copy(keyArray, r, count); return r; }
        set { count = 0; if (value != null) foreach (var k in value) AddKey(k); }
    }

    /// <summary>Inserts a key in time order (a key at an existing time replaces it); returns its index.</summary>
    public int AddKey(Keyframe k)
    {
        if (float.IsNaN(k.time) || float.IsNaN(k.value)) throw new ArgumentException("A keyframe needs a time and a value.");
        int i = 0;
        while (i < count && keyArray[i].time < k.time) i++;
        if (i < count && keyArray[i].time == k.time) { keyArray[i] = k; return i; }
        if (count == keyArray.Length) Array.Resize(ref keyArray, count * 2);
        Array.Copy(keyArray, i, keyArray, i + 1, count - i);
        keyArray[i] = k;
        count++;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        if (index < 0 || index >= count) throw new IndexOutOfRangeException();
        Array.Copy(keyArray, index + 1, keyArray, index, count - index - 1);
        count--;
    }

    public float Evaluate(float time)
    {
        if (count == 0) return 0f;
        if (count == 1 || time <= keyArray[0].time) return keyArray[0].value;
        if (time >= keyArray[count - 1].time) return keyArray[count - 1].value;
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keyArray[mid].time <= time) lo = mid; else hi = mid;
        }
        ref var a = ref keyArray[lo];
        ref var b = ref keyArray[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float u = (time - a.time) / dt, u2 = u * u, u3 = u2 * u;
        float m0 = a.outTangent * dt, m1 = b.inTangent * dt;
        return (2f * u3 - 3f * u2 + 1f) * a.value + (u3 - 2f * u2 + u) * m0 + (-2f * u3 + 3f * u2) * b.value + (u3 - u2) * m1;
    }

    /// <summary>Time of the last key (0 when empty).</summary>
    public float Duration => count == 0 ? 0f : keyArray[count - 1].time;

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>Flat at both ends: slow start, slow finish.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
}
