using System.Collections;

namespace Engine;

/// <summary>Something a routine can wait on until it completes (a fetch, a web request...).</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>Makes a routine wait for the given seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Makes a routine wait until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil : IAwaitable
{
    private readonly Func<bool> m_Condition;
    public WaitUntil(Func<bool> condition) => m_Condition = condition;
    public bool IsDone => m_Condition();
}

/// <summary>
/// A running routine: an enumerator the engine resumes once per frame, after the frame call-backs.
/// Yield null for the next frame, a <see cref="WaitForSeconds"/>, an <see cref="IAwaitable"/>, or
/// another enumerator to run it to its end first.
/// </summary>
[SharedByCopies]
public sealed class Routine : IAwaitable
{
    private readonly Stack<IEnumerator> m_Stack = new();
    internal readonly Component Owner;
    private double m_WakeTime = double.NegativeInfinity;
    private IAwaitable m_Awaiting;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        StartFrame = Time.frameCount;
        m_Stack.Push(body);
    }

    /// <summary>The frame in which the routine was started.</summary>
    internal int StartFrame { get; }

    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>The game time from which the routine wants to run again: in the past while it waits
    /// for the next frame or for something to finish, which it checks once per frame.</summary>
    internal double WakeTime => m_WakeTime;

    /// <summary>Runs the routine up to its next wait. Returns false once it has ended. A fault in the
    /// routine or in what it waits on ends that routine and is logged; the frame goes on.</summary>
    internal bool Step(double now)
    {
        try
        {
            return StepUnguarded(now);
        }
        catch (Exception e)
        {
            Guard.Report(Owner, "routine", e);
            IsDone = true;
            return false;
        }
    }

    private bool StepUnguarded(double now)
    {
        if (IsDone) return false;
        if (now < m_WakeTime) return true;
        if (m_Awaiting != null)
        {
            if (!m_Awaiting.IsDone) return true;
            m_Awaiting = null;
        }
        while (m_Stack.Count > 0)
        {
            var top = m_Stack.Peek();
            if (!top.MoveNext())
            {
                m_Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case WaitForSeconds w:
                    m_WakeTime = now + w.Seconds;
                    return true;
                case IEnumerator nested:
                    m_Stack.Push(nested);
                    continue;
                case IAwaitable a:
                    if (a.IsDone) continue;
                    m_Awaiting = a;
                    return true;
                default:
                    return true;
            }
        }
        IsDone = true;
        return false;
    }
}

internal sealed class RoutineRunner
{
    private readonly List<Routine> m_Routines = new();
    private readonly List<Routine> m_Started = new();

    /// <summary>Runs the routine up to its first wait at once; it resumes from the next frame on.</summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (r.Step(Time.timeAsDouble)) m_Started.Add(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in m_Routines) if (ReferenceEquals(r.Owner, owner)) r.Stop();
        foreach (var r in m_Started) if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    public void StopAllOn(SceneObject o)
    {
        foreach (var r in m_Routines) if (ReferenceEquals(r.Owner.sceneObject, o)) r.Stop();
        foreach (var r in m_Started) if (ReferenceEquals(r.Owner.sceneObject, o)) r.Stop();
    }

    public int Count => m_Routines.Count + m_Started.Count;

    /// <summary>The earliest game time at which a routine wants to run again; infinity when none waits.</summary>
    public double NextWake()
    {
        if (m_Started.Count > 0) return double.NegativeInfinity;
        double next = double.PositiveInfinity;
        for (int i = 0; i < m_Routines.Count; i++)
            if (!m_Routines[i].IsDone) next = Math.Min(next, m_Routines[i].WakeTime);
        return next;
    }

    /// <summary>
    /// Resumes every routine once. Routines started during this frame wait for the next one; those
    /// started after the previous frame's pass (overlay, posted actions, between frames) resume now.
    /// </summary>
    public void ResumeAll(double now)
    {
        for (int i = 0; i < m_Routines.Count; i++) m_Routines[i].Step(now);
        m_Routines.RemoveAll(static r => r.IsDone);
        // Stepping may start more routines; those belong to this frame and only join the list.
        int frame = Time.frameCount;
        for (int i = 0; i < m_Started.Count; i++)
        {
            var r = m_Started[i];
            if (!r.IsDone && r.StartFrame != frame) r.Step(now);
            if (!r.IsDone) m_Routines.Add(r);
        }
        m_Started.Clear();
    }
}
