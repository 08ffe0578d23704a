/*
 * Checks that switching objects and components from a foreign thread throws and changes nothing,
 * that a posted switch takes effect, and that switching on the main loop allocates no memory.
 * OffLoop runs an action on a new thread and hands back its exception for the test to inspect.
 */
using Engine;

namespace Engine.Tests.Consent;

/// <summary>Scene objects belong to the main loop: a service call-back that reaches them from another thread fails loudly.</summary>
[Collection(RunsAloneCollection.Name)]
public sealed class MainThreadTests : EngineTest
{
    private sealed class Probe : Component { }

    [Fact]
    public void Switching_an_object_or_a_component_off_the_main_loop_fails_and_posting_it_works()
    {
        var obj = new SceneObject(Scene, "Dialog");
        var component = obj.AddComponent<Probe>();
        Host.Start();
        Host.Frame();

        Assert.Contains("off the main loop", Assert.IsType<InvalidOperationException>(OffLoop(() => obj.SetActive(false))).Message);
        Assert.IsType<InvalidOperationException>(OffLoop(() => component.enabled = false));
        Assert.True(obj.activeSelf);
        Assert.True(component.enabled);

        // Post itself may be called from the other thread; the switch is seen after the next
        // frame.
        Assert.Null(OffLoop(() => Host.Runtime.Post(() => obj.SetActive(false))));
        Host.Frame();
        Assert.False(obj.activeSelf);
    }

    [Fact]
    public void Switching_an_object_or_a_component_on_the_main_loop_allocates_nothing()
    {
        var obj = new SceneObject(Scene, "Glow");
        var component = obj.AddComponent<Probe>();
        Host.Start();
        Host.Frame();
        void Toggle()
        {
            obj.SetActive(false);
            obj.SetActive(true);
            component.enabled = false;
            component.enabled = true;
        }
        // Warm-up rounds keep first-call costs out of the measured stretch.
        for (int i = 0; i < 3; i++) Toggle();

        // This counter covers the current thread only, so allocations elsewhere do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Toggle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(obj.activeSelf && component.enabled);
    }

    /// <summary>
    /// Catches inside the thread, because an unhandled exception there would end the test process.
    /// Join makes the result ready before it is read; null means the action succeeded.
    /// </summary>
    private static Exception OffLoop(Action action)
    {
        Exception failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        return failure;
    }
}
