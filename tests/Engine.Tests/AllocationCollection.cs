namespace Engine.Tests;

/// <summary>
/// Tests that count the bytes their thread allocates run after the others, one at a time: tests
/// running beside them move the process's collector, and the count of the measuring thread with it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation";
}
