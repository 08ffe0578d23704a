/*
 * Checks a CProgressBar by the size its sprite is drawn at and by the messages its end lists send
 * to a journal. Most tests build the bar through one helper, which makes the sprite, wires label
 * and lists, and starts the scene at value 50 in a range of 0 to 100. Commands change the value at
 * once, but the sprite and the end lists follow at the next step, so a step stands between a
 * command and its check. Drawn size is read from the sprite's corners rather than from the
 * component's own figures.
 */
using System.Numerics;
using Engine;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using Klondike.Tests.Core;
using Klondike.Tests.Quad;
using Klondike.Tests.Text;

namespace Klondike.Tests.Widgets;

/// <summary>
/// A progress bar over a 200 × 20 bar sprite that grows from its left end: its length from the
/// value, the end lists once each, the commands and their rejections, pausing, re-measuring, the
/// vertical form and image cropping.
/// </summary>
public sealed class ProgressBarTests : IDisposable
{
    private readonly TextFixture m_F = new();
    private readonly MessageJournal m_Journal;
    private readonly CBaseBitmapFont m_Label;
    private CSprite m_Bar;
    private CProgressBar m_Progress;

    public ProgressBarTests()
    {
        m_Journal = new SceneObject("Journal").AddComponent<MessageJournal>();
        m_Label = m_F.AddText("", name: "Label");
    }

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// The sprite's origin decides which end stays put: left for a horizontal bar, bottom for a
    /// vertical one. The configure callback runs after the defaults and so can replace them. The
    /// scene is started last, with everything wired.
    /// </summary>
    private CProgressBar Build(enums._DIRECTION direction = enums._DIRECTION.Horizontal, Action<CProgressBar> configure = null)
    {
        m_Bar = SpriteKit.Plain("Bar", Vector3.Zero, new Vector2(200, 20),
            s => s.m_Origin = direction == enums._DIRECTION.Vertical ? enums._ORIGIN.BottomCenter : enums._ORIGIN.LeftCenter);
        m_Progress = new SceneObject("Progress").AddComponent<CProgressBar>(p =>
        {
            p.m_Direction = direction;
            p.m_Bar = m_Bar;
            p.m_Label = m_Label;
            p.m_Value = 50f;
            p.m_OnMinValueReached.Add(SpriteKit.Entry(m_Journal, "Hear", "min"));
            p.m_OnMaxValueReached.Add(SpriteKit.Entry(m_Journal, "Hear", "max"));
            configure?.Invoke(p);
        });
        m_F.Start();
        return m_Progress;
    }

    private void Step(int count = 1) => m_F.Steps(count);

    /// <summary>Width and height of the bar as drawn.</summary>
    private Vector2 Drawn()
    {
        var c = SpriteKit.Corners(m_Bar);
        return new Vector2(c.Max(v => v.X) - c.Min(v => v.X), c.Max(v => v.Y) - c.Min(v => v.Y));
    }

    /// <summary>
    /// The length is 200 times the share of the range: 25 gives 50, and 150 is cut to 100 and gives
    /// 200. The height of 20 must not change.
    /// </summary>
    [Theory]
    [InlineData("25", 50f)]
    [InlineData("100", 200f)]
    [InlineData("0", 0f)]
    [InlineData("150", 200f)]    // clamped to the maximum
    public void Set_gives_the_bar_the_share_of_its_full_length_at_the_next_step(string value, float width)
    {
        var bar = Build();
        Assert.Equal(new Vector2(200, 20), bar.MaxSize);

        bar.Set(value);
        Step();

        Assert.Equal(new Vector2(width, 20), bar.NewSize);
        Near.Equal(width, Drawn().X, 0.01f);
        Near.Equal(20f, Drawn().Y, 0.01f);
        // The bar keeps its left end and its image the right way up.
        Near.Equal(0f, SpriteKit.Corners(m_Bar).Min(v => v.X), 0.01f);
    }

    /// <summary>
    /// Staying at the maximum does not repeat the message, and neither does coming back to it
    /// through ResetValue. In between, 100 - 40 = 60 draws the bar 120 long.
    /// </summary>
    [Fact]
    public void The_max_list_goes_out_once_and_reset_puts_the_value_back_without_sending_it_again()
    {
        var bar = Build();
        Assert.Empty(m_Journal.Heard);
        bar.Set("100");
        Step();
        bar.Set("100");
        Step();
        Assert.Equal(new[] { "max" }, m_Journal.Heard);

        bar.Deduct("40");
        Step();
        Near.Equal(120f, Drawn().X, 0.01f);
        bar.ResetValue("");
        Step(2);

        Assert.Equal(100f, bar.m_Value);
        Assert.Equal(new[] { "max" }, m_Journal.Heard);
        // Measured again from the bar as the scene made it, not from the shortened bar.
        Assert.Equal(new Vector2(200, 20), bar.MaxSize);
        Near.Equal(200f, Drawn().X, 0.01f);
    }

    /// <summary>
    /// Deduct stores 50 - 80 = -30 as it is, and the next step brings it up to 0 and sends the
    /// list. Further deductions at the minimum stay silent until the object has been switched off
    /// and on.
    /// </summary>
    [Fact]
    public void A_deduction_below_the_minimum_is_clamped_and_sends_the_min_list_once_per_enabling()
    {
        var bar = Build();
        bar.Deduct("80");
        Assert.Equal(-30f, bar.m_Value);
        Step();
        Assert.Equal(0f, bar.m_Value);
        Assert.Equal(new[] { "min" }, m_Journal.Heard);

        bar.Deduct("5");
        Step();
        Assert.Equal(new[] { "min" }, m_Journal.Heard);

        bar.sceneObject.SetActive(false);
        bar.sceneObject.SetActive(true);
        bar.Deduct("5");
        Step();
        Assert.Equal(new[] { "min", "min" }, m_Journal.Heard);
    }

    /// <summary>
    /// Add limits the value within the call, unlike Deduct: 50 + 80 gives 100, and 100 - 500 gives
    /// 0, with no step in between.
    /// </summary>
    [Fact]
    public void Add_stays_within_the_range_at_once()
    {
        var bar = Build(configure: p => p.m_Value = 50f);
        bar.Add("80");
        Assert.Equal(100f, bar.m_Value);
        bar.Add("-500");
        Assert.Equal(0f, bar.m_Value);
    }

    /// <summary>
    /// The fields are value, minimum and maximum. 30 of 60 is half, so the bar is 100 long.
    /// </summary>
    [Fact]
    public void SetValueAndMinMaxValues_sets_all_three_and_labels_value_over_max_as_written()
    {
        var bar = Build();
        bar.SetValueAndMinMaxValues("30,0,60");
        Step();

        Assert.Equal(new Vector2(0, 60), bar.MinMaxValues);
        Assert.Equal("30 / 60", m_Label.m_UnmodifiedText);
        Near.Equal(100f, Drawn().X, 0.01f);
    }

    /// <summary>
    /// A command is taken whole or not at all: "30,zero,60" must not apply its readable 30. A comma
    /// is no decimal sign, so "1,5" is refused by Add, and "30,0" lacks its third field.
    /// </summary>
    [Theory]
    [InlineData(nameof(CProgressBar.Set), "half")]
    [InlineData(nameof(CProgressBar.Deduct), "")]
    [InlineData(nameof(CProgressBar.Add), "1,5")]
    [InlineData(nameof(CProgressBar.SetValueAndMinMaxValues), "30,0")]
    [InlineData(nameof(CProgressBar.SetValueAndMinMaxValues), "30,zero,60")]
    public void A_command_that_is_not_made_of_numbers_changes_nothing(string receiver, string command)
    {
        var bar = Build(configure: p => p.m_Value = 70f);
        Step();
        // Sent by name, as a message entry would do it, so one test body can serve all three kinds
        // of command.
        bar.sceneObject.SendMessage(receiver, command, true);
        Step();

        Assert.Equal(70f, bar.m_Value);
        Assert.Equal(new Vector2(0, 100), bar.MinMaxValues);
        Assert.Equal("", m_Label.m_UnmodifiedText);
        Assert.True(m_F.LogCount("[ CProgressBar ] Progress ignored " + receiver) > 0);
    }

    /// <summary>
    /// Pausing holds back the drawing, not the value. The bar stays 100 long, its share at 50, for
    /// three steps, and one step after the pause shows the new 100.
    /// </summary>
    [Fact]
    public void A_paused_bar_waits_and_then_catches_up()
    {
        var bar = Build();
        bar.m_Paused = true;
        bar.Set("100");
        Step(3);
        Near.Equal(100f, Drawn().X, 0.01f);

        bar.m_Paused = false;
        Step();
        Near.Equal(200f, Drawn().X, 0.01f);
    }

    /// <summary>
    /// Reset redraws within the call: the bar goes from 20 to 200 long with no step after it.
    /// </summary>
    [Fact]
    public void SetLabel_shows_the_command_and_Reset_fills_the_bar_at_once()
    {
        var bar = Build();
        bar.Set("10");
        Step();
        bar.SetLabel("Time");
        bar.Reset();

        Assert.Equal("Time", m_Label.m_UnmodifiedText);
        Near.Equal(200f, Drawn().X, 0.01f);
    }

    /// <summary>
    /// A quarter of the height of 20 is 5, while the width stays 200.
    /// </summary>
    [Fact]
    public void A_vertical_bar_grows_in_height()
    {
        var bar = Build(enums._DIRECTION.Vertical);
        bar.Set("25");
        Step();
        Near.Equal(200f, Drawn().X, 0.01f);
        Near.Equal(5f, Drawn().Y, 0.01f);
    }

    /// <summary>
    /// Only the horizontal and vertical directions scale the bar; with another one, a value of 25
    /// leaves both sides as they were.
    /// </summary>
    [Fact]
    public void Another_direction_keeps_the_bar_at_its_full_size()
    {
        var bar = Build(enums._DIRECTION.Billboard);
        bar.Set("25");
        Step();
        Near.Equal(200f, Drawn().X, 0.01f);
        Near.Equal(20f, Drawn().Y, 0.01f);
    }

    /// <summary>
    /// The value does not depend on a sprite: 40 + 5 = 45, although the component never counts as
    /// initialised.
    /// </summary>
    [Fact]
    public void Without_a_bar_commands_still_change_the_value()
    {
        var bar = new SceneObject("Progress").AddComponent<CProgressBar>();
        m_F.Start();
        bar.Set("40");
        bar.Add("5");
        Step();
        Assert.Equal(45f, bar.m_Value);
        Assert.False(bar.m_Initialised);
    }

    /// <summary>
    /// Cropping cuts the image instead of squeezing it: a quarter of the u range 0.1 to 0.5 ends at
    /// 0.1 + 0.25 × 0.4 = 0.2. The v range stays whole, since the bar is horizontal.
    /// </summary>
    [Fact]
    public void With_cropping_the_image_is_cut_at_the_value_along_with_the_bar()
    {
        m_Bar = SpriteKit.Plain("Bar", Vector3.Zero, new Vector2(200, 20), s => s.m_Origin = enums._ORIGIN.LeftCenter);
        // Started here rather than through the helper, because the image data is put on the
        // running sprite before the progress bar is added.
        m_F.Start();
        // The bar's image lies at u 0.1 to 0.5 on its sheet.
        m_Bar.m_InternalQuadData.m_AtlasData = new vellum.CImageData { m_MetaData = { m_UV = new Vector4(0.1f, 0.2f, 0.5f, 0.6f) } };
        m_Progress = new SceneObject("Progress").AddComponent<CProgressBar>(p =>
        {
            p.m_Bar = m_Bar;
            p.m_UVCutting = true;
            p.m_Value = 25f;
        });
        Step(2);

        var uv = m_Bar.sceneObject.GetComponent<MeshHolder>().mesh.uv.ToArray();
        Near.Equal(0.1f, uv.Min(v => v.X), 1e-5f);
        Near.Equal(0.2f, uv.Max(v => v.X), 1e-5f);
        Near.Equal(0.2f, uv.Min(v => v.Y), 1e-5f);
        Near.Equal(0.6f, uv.Max(v => v.Y), 1e-5f);
        Near.Equal(50f, Drawn().X, 0.01f);
    }
}
