/*
 * Measures the memory allocated over 100 frames in which a held finger keeps moving, with a
 * TapReporter listening to the click pass. The press and a few frames come first, so that their
 * cost stays outside the measurement, and the release comes after it.
 */
using System.Numerics;
using Engine;
using Klondike.Diagnostics;
using Klondike.Tests.Core;

namespace Klondike.Tests.Diagnostics;

/// <summary>The tap reporter hears the click pass every frame a finger is held, and only a new press costs it anything.</summary>
[Collection(RunsAloneCollection.Name)]
public sealed class TapReporterAllocationTests
{
    [Fact]
    public void A_finger_held_and_moved_after_its_press_allocates_nothing_in_the_reporter()
    {
        using var scene = new TestScene().Standard(g => g.m_LogSettings.m_LogTypes = -1);
        var reporter = new SceneObject("TapReporter").AddComponent<TapReporter>();
        scene.Game.m_ProcessGenericClicks.Add(reporter.sceneObject);
        scene.Start();
        scene.Host.TouchBegin(0, new Vector2(270f, 480f));
        scene.Host.Frames(5);

        // This counter covers the current thread only, and takes in whatever the whole frame
        // allocates on it, not just the reporter.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 100; f++)
        {
            // The height runs from 480 to 486 and starts over, so the finger really moves in each
            // frame.
            scene.Host.TouchMove(0, new Vector2(270f, 480f + f % 7));
            scene.Host.Frame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        scene.Host.TouchEnd(0);
        scene.Host.Frames(2);

        // Moving and lifting the finger must not be logged as further taps.
        Assert.Equal(1, scene.Host.Log.Count("Tap at screen"));
        Assert.Equal(0, allocated);
    }
}
