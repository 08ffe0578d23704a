/*
 * Adds rows to a CDebugDataDisplay, runs a frame and compares the labels left in the host's
 * overlay. The constructor builds the scene and a Watched component whose fields are looked up by
 * name. Display creates the overlay and starts the scene, so it has to be called before rows are
 * added or Drawn is used.
 */
using Engine;

namespace Klondike.Tests.Core;

/// <summary>The debug overlay: labels and live field values drawn in the order added, with its style, and nothing while switched off.</summary>
public sealed class DebugDataDisplayTests : IDisposable
{
    private readonly TestScene m_Scene = new();
    private readonly Watched m_Watched;

    public DebugDataDisplayTests()
    {
        m_Scene.Standard();
        m_Watched = new SceneObject("Watched").AddComponent<Watched>();
    }

    public void Dispose() => m_Scene.Dispose();

    private CDebugDataDisplay Display(Action<CDebugDataDisplay> configure = null)
    {
        var display = new SceneObject("Debug").AddComponent<CDebugDataDisplay>(configure);
        m_Scene.Start();
        return display;
    }

    /// <summary>
    /// Rows are 20 high and stacked without gaps, so Row(2) starts at y = 40.
    /// </summary>
    private static Rect Row(int i) => new(10f, 20f * i, 200f, 20f);

    /// <summary>
    /// Each call runs a new frame, so values changed since the last call are read again.
    /// </summary>
    private List<string> Drawn()
    {
        m_Scene.Host.Frame();
        var texts = new List<string>();
        foreach (var label in m_Scene.Host.Overlay.Labels) texts.Add(label.text);
        return texts;
    }

    [Fact]
    public void Labels_and_live_values_are_drawn_in_the_order_they_were_added()
    {
        var display = Display();
        Assert.Same(display, CDebugDataDisplay.Instance);
        display.AddLabel(Row(0), "Table");
        // The name "Score" finds the field m_Score; the static field below is given by its full
        // name.
        display.AddData(Row(1), "Score", m_Watched, "Score");
        display.AddData(Row(2), "Runs", m_Watched, "s_Runs");
        // No such field exists on Watched, so this row is left out of the drawing.
        display.AddData(Row(3), "Nothing", m_Watched, "m_Missing");
        m_Watched.m_Score = 7.5f;
        Watched.s_Runs = 3;

        Assert.Equal(new[] { "Table", "Score : 7.5", "Runs : 3" }, Drawn());

        m_Watched.m_Score = 8f;
        // Entry 0 is the "Table" label. Disabling it leaves the other rows in place.
        display.m_DataVariables[0].m_Enabled = false;
        Assert.Equal(new[] { "Score : 8", "Runs : 3" }, Drawn());
        // The entry keeps the value it last read.
        Assert.Equal(8f, display.m_DataVariables[1].m_Object);
    }

    [Fact]
    public void Labels_take_the_overlays_size_colour_and_rectangle()
    {
        var display = Display(d =>
        {
            d.m_FontSize = 18;
            d.m_TextColour = new Color(1f, 0f, 0f, 1f);
        });
        display.AddLabel(Row(4), "Table");
        Drawn();

        var label = Assert.Single(m_Scene.Host.Overlay.Labels.ToArray());
        Assert.Equal((18, new Color(1f, 0f, 0f, 1f), Row(4)), (label.fontSize, label.color, label.rect));
    }

    [Fact]
    public void A_switched_off_overlay_adds_and_draws_nothing()
    {
        var display = Display();
        display.AddLabel(Row(0), "Kept");
        display.m_Enable = false;
        display.AddLabel(Row(1), "Dropped");
        display.AddData(Row(2), "Score", m_Watched, "Score");

        // The switch blocks adding as well as drawing: only the row added beforehand is in the
        // list.
        Assert.Single(display.m_DataVariables);
        Assert.Empty(Drawn());
    }
}

public sealed class Watched : Component
{
    /// <summary>
    /// Static, so its value outlives a test; whoever reads it has to set it first.
    /// </summary>
    public static int s_Runs;
    public float m_Score;
}
