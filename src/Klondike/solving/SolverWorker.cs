using Engine;
using Klondike.Solver;

namespace Klondike.Solving;

/// <summary>
/// Runs one search at a time on a pool thread, never on the main loop. A newer request cancels the
/// one before it, and only the newest result reaches its call-back, on the main loop through the
/// runtime's posted queue, so the call-back may touch the scene. A position the solver refuses is
/// logged there and gets no call-back.
/// </summary>
public sealed class SolverWorker
{
    private readonly Runtime m_Runtime;
    private readonly SolverLimits m_Limits;
    private CancellationTokenSource m_Cancel;
    private int m_Generation;

    public SolverWorker(Runtime _runtime, SolverLimits _limits)
    {
        m_Runtime = _runtime ?? throw new ArgumentNullException(nameof(_runtime));
        m_Limits = _limits ?? SolverLimits.Default;
    }

    /// <summary>A request is out and its result has not reached the main loop yet.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>Searches <paramref name="_position"/>, which the worker owns from now on, and hands the result to <paramref name="_done"/> on the main loop.</summary>
    public void Start(Position _position, Action<SolveResult> _done) =>
        Run(_cancel => new KlondikeSolver(m_Limits).Solve(_position, _cancel), _done);

    /// <summary>Runs <paramref name="_work"/> on a pool thread and hands its value to <paramref name="_done"/> on the main loop, unless a newer request came first.</summary>
    public void Run<T>(Func<CancellationToken, T> _work, Action<T> _done) where T : class
    {
        Cancel();
        var cancel = new CancellationTokenSource();
        m_Cancel = cancel;
        int generation = ++m_Generation;
        IsBusy = true;
        Task.Run(() =>
        {
            T value = null;
            string refused = null;
            try
            {
                value = _work(cancel.Token);
            }
            catch (ArgumentException e)
            {
                refused = e.Message;
            }
            m_Runtime.Post(() =>
            {
                cancel.Dispose();
                if (refused != null) PlatformLog.Warning("The solver refused the table: " + refused + " No verdict is given for it.");
                if (generation != m_Generation) return;
                IsBusy = false;
                if (value != null) _done(value);
            });
        });
    }

    /// <summary>Stops the running search, if any; its result is dropped.</summary>
    public void Cancel()
    {
        m_Generation++;
        IsBusy = false;
        var cancel = m_Cancel;
        m_Cancel = null;
        if (cancel == null) return;
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Its search has already ended and posted; nothing is left to stop.
        }
    }
}
