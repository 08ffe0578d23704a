namespace Engine.Tests;

/// <summary>
/// Tests that need the process to themselves run after the others, one at a time: those that count
/// the bytes their thread allocates (tests beside them move the collector, and the count with it)
/// and those that hold real work on other threads to a deadline (tests beside them take the CPU and
/// the thread pool).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAloneCollection
{
    public const string Name = "Runs alone";
}
