using Engine;

namespace Engine.Tests;

/// <summary>A fresh headless runtime per test, current on the test's flow; what the run keeps belongs to it.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest() => Host = new HeadlessHost();

    protected HeadlessHost Host { get; }

    protected Scene Scene => Host.Scene;

    public virtual void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>An ordered record of what the engine called, shared by the probes of one test.</summary>
public sealed class Journal
{
    private readonly List<string> m_Lines = new();

    public IReadOnlyList<string> Lines => m_Lines;

    public void Add(string line) => m_Lines.Add(line);

    public void Clear() => m_Lines.Clear();

    public int Count(string line) => m_Lines.Count(l => l == line);

    public int IndexOf(string line) => m_Lines.IndexOf(line);

    public override string ToString() => string.Join(", ", m_Lines);
}
