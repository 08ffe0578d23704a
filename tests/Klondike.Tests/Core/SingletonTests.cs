/*
 * Checks the rule of one instance per CSingleton type, within a run and across two runs.
 * TestManager adds nothing of its own, so what is seen here is the behaviour of the base class.
 */
using Engine;

namespace Klondike.Tests.Core;

public sealed class TestManager : CSingleton<TestManager>
{
}

public sealed class SingletonTests
{
    /// <summary>
    /// The text is compared whole, so it must match the reported message character for character,
    /// including the full type name.
    /// </summary>
    private static readonly string s_Duplicate =
        "[ We have already have a singleton of this type " + typeof(TestManager).FullName + " ]";

    [Fact]
    public void A_second_singleton_reports_the_duplicate_once_and_the_first_stays()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("First").AddComponent<TestManager>();
        new SceneObject("Second").AddComponent<TestManager>();
        host.Start();
        // Several frames are run so that a report repeated on each frame would make Single fail.
        host.Frames(3);

        Assert.Same(first, TestManager.Instance);
        var error = Assert.Single(host.Log.Lines, l => l.Message.Contains("already have a singleton", StringComparison.Ordinal));
        Assert.Equal(s_Duplicate, error.Message);
        Assert.Equal(LogLevel.Error, error.Level);
    }

    [Fact]
    public void An_instance_left_by_an_earlier_run_is_replaced_without_a_duplicate_report()
    {
        using (var earlier = new HeadlessHost())
        {
            new SceneObject("Manager").AddComponent<TestManager>();
            earlier.Start();
            earlier.Frame();
        }

        // The earlier host is disposed by now, so a manager of the same type in this run must
        // count as the first one, not as a duplicate.
        using var host = new HeadlessHost();
        var current = new SceneObject("Manager").AddComponent<TestManager>();
        host.Start();
        host.Frame();

        Assert.Same(current, TestManager.Instance);
        Assert.False(host.Log.Contains("already have a singleton"));
    }
}
