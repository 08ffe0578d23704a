/*
 * A component asks for one label in OnFrame and one in OnOverlay, and the overlay list and the log
 * show which was kept.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Overlay labels: collected in the overlay pass, refused with one warning outside it.</summary>
public sealed class OverlayTests : EngineTest
{
    private sealed class Labeller : Component
    {
        protected internal override void OnFrame() => GUI.Label(new Rect(0, 0, 10, 10), "too early");
        protected internal override void OnOverlay() => GUI.Label(new Rect(1, 2, 30, 40), "score");
    }

    [Fact]
    public void Labels_from_the_overlay_pass_are_drawn_and_one_outside_it_is_dropped_with_a_single_warning()
    {
        new SceneObject("Labeller").AddComponent<Labeller>();
        Host.Start();

        Host.Frames(3);

        // One label after three frames: the list holds a single pass and does not grow.
        Assert.Equal(1, Host.Overlay.Count);
        Assert.Equal("score", Host.Overlay.Labels[0].text);
        // OnFrame made the refused call in each frame, yet one warning is expected.
        var warning = Assert.Single(Host.Log.Lines, l => l.Message.Contains("outside the overlay pass", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("too early", warning.Message);
    }
}
