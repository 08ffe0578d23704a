namespace Engine;

/// <summary>
/// The synchronization context of the engine's main loop: while the runtime runs game code, an
/// <c>await</c> there comes back through <see cref="Runtime.Post"/> and continues in a later
/// frame on the main loop, never on a pool thread. A send from the main loop runs at once; from
/// another thread it waits until the loop has run it.
/// </summary>
[SharedByCopies]
public sealed class MainLoopContext : SynchronizationContext
{
    private readonly Runtime m_Runtime;
    private int m_LoopThread = -1;
    // The thread that last ran the loop: between frames the scene still belongs to it.
    private int m_LastLoopThread = -1;

    internal MainLoopContext(Runtime runtime) => m_Runtime = runtime;

    public override void Post(SendOrPostCallback d, object state)
    {
        ArgumentNullException.ThrowIfNull(d);
        m_Runtime.Post(() => d(state));
    }

    public override void Send(SendOrPostCallback d, object state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Environment.CurrentManagedThreadId == m_LoopThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception failure = null;
        m_Runtime.Post(() =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (failure != null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Throws when the calling thread is not the one that runs the loop: scene objects belong to
    /// the main loop, and call-backs of outside services reach them through <see cref="Post"/>.
    /// Before the loop has first run (a scene being built) any thread may. The message, what was
    /// done to the named object, is put together only when it throws: the check is on the paths
    /// that switch objects and components every frame, which must not allocate.
    /// </summary>
    internal void CheckMainThread(string what, string name, string change)
    {
        int thread = Environment.CurrentManagedThreadId;
        if (m_LastLoopThread == -1 || thread == m_LastLoopThread || thread == m_LoopThread) return;
        throw new InvalidOperationException($"{what}\"{name}\" {change} off the main loop's thread (thread {thread}); post the work to the main loop instead.");
    }

    /// <summary>Makes this the current context of the calling thread, and its runtime the current
    /// runtime, until the scope ends.</summary>
    internal Scope Enter()
    {
        var previous = Current;
        int previousThread = m_LoopThread;
        var previousRuntime = Runtime.Current;
        m_LoopThread = Environment.CurrentManagedThreadId;
        m_LastLoopThread = m_LoopThread;
        SetSynchronizationContext(this);
        m_Runtime.MakeCurrent();
        return new Scope(this, previous, previousThread, previousRuntime);
    }

    internal readonly struct Scope : IDisposable
    {
        private readonly MainLoopContext m_Context;
        private readonly SynchronizationContext m_Previous;
        private readonly int m_PreviousThread;
        private readonly Runtime m_PreviousRuntime;

        public Scope(MainLoopContext context, SynchronizationContext previous, int previousThread, Runtime previousRuntime)
        {
            m_Context = context;
            m_Previous = previous;
            m_PreviousThread = previousThread;
            m_PreviousRuntime = previousRuntime;
        }

        public void Dispose()
        {
            m_Context.m_LoopThread = m_PreviousThread;
            SetSynchronizationContext(m_Previous);
            // Only when it was another: a flow that had this runtime current keeps it without a write.
            if (m_PreviousRuntime != m_Context.m_Runtime) Runtime.Restore(m_PreviousRuntime);
        }
    }
}
