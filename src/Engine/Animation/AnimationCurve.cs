namespace Engine;

/// <summary>One key of a curve: a value at a time, with the slopes (value per second) coming in and going out.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

public enum WrapMode { Clamp, Loop, PingPong }

/// <summary>
/// A key-framed curve: keys kept in time order (equal times keep the order they were added in),
/// cubic Hermite between neighbouring keys, an infinite tangent holding the earlier value, and
/// clamp, loop or ping-pong outside the keys. A curve without keys is 0 everywhere.
/// </summary>
public sealed class AnimationCurve
{
    private List<Keyframe> m_Keys = new();   // not readonly: copies of components copy their curves

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public WrapMode preWrapMode = WrapMode.Clamp;
    public WrapMode postWrapMode = WrapMode.Clamp;

    public int length => m_Keys.Count;
    public Keyframe this[int index] => m_Keys[index];
    public IReadOnlyList<Keyframe> keys => m_Keys;

    /// <summary>Adds a key in time order and returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        int i = m_Keys.Count;
        while (i > 0 && m_Keys[i - 1].time > key.time) i--;
        m_Keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index) => m_Keys.RemoveAt(index);

    public void ClearKeys() => m_Keys.Clear();

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>A smooth step from (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>A step from (t0, v0) to (t1, v1) that leaves at full speed and comes to rest, flat only at its end.</summary>
    public static AnimationCurve EaseOut(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? 2f * (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1));
    }

    public float Evaluate(float time)
    {
        int n = m_Keys.Count;
        if (n == 0) return 0f;
        if (n == 1) return m_Keys[0].value;
        float start = m_Keys[0].time, end = m_Keys[n - 1].time, span = end - start;
        if (time < start) time = Wrap(time, start, span, preWrapMode);
        else if (time > end) time = Wrap(time, start, span, postWrapMode);

        int i = 1;
        while (i < n - 1 && m_Keys[i].time < time) i++;
        var a = m_Keys[i - 1];
        var b = m_Keys[i];
        if (time <= a.time) return a.value;
        if (time >= b.time) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float d = b.time - a.time;
        float s = (time - a.time) / d;
        float s2 = s * s, s3 = s2 * s;
        // Written as a step from a's value rather than a sum of both values' weights, so a flat stretch
        // (equal values, flat tangents) gives exactly its value at every time: anything driven by it
        // then stands still instead of wavering in the last bit, which would count as a change on screen.
        return a.value + (-2f * s3 + 3f * s2) * (b.value - a.value) + (s3 - 2f * s2 + s) * d * a.outTangent +
               (s3 - s2) * d * b.inTangent;
    }

    /// <summary>
    /// The earliest time from <paramref name="time"/> on at which the curve's value may differ from
    /// its value at <paramref name="time"/>: <paramref name="time"/> itself where it is moving, the
    /// end of the flat stretch (equal values and flat tangents, or a held step) it stands on, or
    /// infinity when it stays flat to its last key. Beyond its keys the curve counts as clamped, so
    /// a caller that wraps time round itself looks past the wrap on its own.
    /// </summary>
    public float FlatUntil(float time)
    {
        int n = m_Keys.Count;
        if (n < 2 || time >= m_Keys[n - 1].time) return float.PositiveInfinity;
        float value = Evaluate(time);
        for (int i = 1; i < n; i++)
        {
            var a = m_Keys[i - 1];
            var b = m_Keys[i];
            if (b.time <= time) continue;
            if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
            {
                if (b.value != value) return b.time;
                continue;
            }
            if (a.value != value || b.value != value || a.outTangent != 0f || b.inTangent != 0f) return Math.Max(time, a.time);
        }
        return float.PositiveInfinity;
    }

    private static float Wrap(float time, float start, float span, WrapMode mode)
    {
        if (mode == WrapMode.Clamp || span <= 0f) return time < start ? start : start + span;
        float offset = (time - start) % span;
        if (offset < 0f) offset += span;
        if (mode == WrapMode.Loop) return start + offset;
        int cycle = (int)MathF.Floor((time - start) / span);
        return (cycle & 1) == 0 ? start + offset : start + span - offset;
    }
}
