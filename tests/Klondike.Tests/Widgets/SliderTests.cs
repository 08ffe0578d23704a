using System.Numerics;
using Engine;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using Klondike.Tests.Core;
using Klondike.Tests.Quad;
using Klondike.Tests.Text;

namespace Klondike.Tests.Widgets;

/// <summary>
/// The double-tap-time slider over a 200-wide track centred on world (10, 10): taps and drags
/// through Game's click pass, the stored value and the double-tap time, the disc and the label,
/// the change list, settling from the store, and its show and enable commands.
/// </summary>
public sealed class SliderTests : IDisposable
{
    private const string Key = "doubletap";
    private const float TrackWidth = 200f;
    // Screen x of the track's left end; its centre is at 280 (world x 10), its row at screen y 490.
    private const float Left = 180f;
    private const float Row = 490f;

    private readonly TextFixture m_F = new();
    private readonly CGame_Controller m_Controller;
    private readonly CSprite m_Track;
    private readonly CSprite m_Disc;
    private readonly CBaseBitmapFont m_Label;
    private readonly MessageJournal m_Journal;
    private readonly SceneObject m_Extra;
    private CSlider m_Slider;

    public SliderTests()
    {
        m_Controller = m_F.Scene.AddController();
        var root = new SceneObject("Slider");
        root.transform.position = new Vector3(10, 10, 0);
        m_Track = SpriteKit.Plain("Track", Vector3.Zero, new Vector2(TrackWidth, 20));
        // The disc's offset is its local position under the slider, as the scene sets it up.
        m_Disc = SpriteKit.Plain("Disc", Vector3.Zero, new Vector2(20, 20), s => s.m_Anchor = enums._ORIGIN.Inherited);
        m_Track.transform.SetParent(root.transform, false);
        m_Disc.transform.SetParent(root.transform, false);
        m_Label = m_F.AddText("", name: "Value");
        m_Journal = new SceneObject("Journal").AddComponent<MessageJournal>();
        m_Extra = new SceneObject("Extra");
        m_Slider = root.AddComponent<CSlider>(s =>
        {
            s.m_PlayerPrefVar = Key;
            s.m_ClickableGraphic = m_Track;
            s.m_GraphicSlider = m_Disc;
            s.m_Label = m_Label;
            s.m_SliderObjects.Add(m_Extra);
            s.m_OnValueChangeMessages.Add(SpriteKit.Entry(m_Journal, "Hear", "changed"));
        });
        m_F.Scene.Game.m_ProcessGenericClicks.Add(root);
    }

    public void Dispose() => m_F.Dispose();

    private HeadlessHost Host => m_F.Host;

    private void Run(string stored = null)
    {
        if (stored != null) Preferences.SetString(Key, stored);
        m_F.Start();
        m_F.Steps(6);
    }

    private void Tap(float screenX, float screenY = Row)
    {
        Host.TouchBegin(0, new Vector2(screenX, screenY));
        Host.Frame();
        Host.TouchEnd(0);
        Host.Frame();
    }

    /// <summary>World x of the disc's centre as drawn; anchored positions are whole units.</summary>
    private float DiscX()
    {
        var corners = SpriteKit.Corners(m_Disc);
        return (corners.Min(c => c.X) + corners.Max(c => c.X)) / 2f;
    }

    private float DoubleTapTime => m_F.Scene.Game.m_ClickSettings.m_DoubleClickTimer;

    [Theory]
    [InlineData(280f, 50f)]     // the track's centre
    [InlineData(Left, 0f)]      // its left end
    [InlineData(230f, 25f)]     // a quarter: 101 × 0.25 = 25.25
    [InlineData(379f, 100f)]    // within the last share
    [InlineData(380f, 100f)]    // the very right end is the maximum, not one past it
    public void A_tap_on_the_track_sets_the_value_stores_it_and_sets_the_double_tap_time(float screenX, float value)
    {
        Run();
        Tap(screenX);

        Assert.Equal(value, m_Slider.m_ActualValue);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), Preferences.GetString(Key));
        Near.Equal(1.25f - 0.011f * value, DoubleTapTime, 1e-5f);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), m_Label.m_UnmodifiedText);
        // The disc sits at the value's share of the track, from its left end.
        Near.Equal(10f - TrackWidth / 2f + TrackWidth * value / 101f, DiscX(), 1f);
    }

    [Fact]
    public void A_tap_at_the_centre_gives_50_stored_as_50_and_a_double_tap_time_of_0_7_seconds()
    {
        Run();
        Tap(280f);

        Assert.Equal("50", Preferences.GetString(Key));
        Near.Equal(0.7f, DoubleTapTime, 1e-5f);
    }

    [Fact]
    public void A_drag_along_the_track_follows_the_finger_and_announces_each_new_value_once()
    {
        Run();
        m_Journal.Heard.Clear();
        Host.TouchBegin(0, new Vector2(Left + 20, Row));
        Host.Frame();
        Host.TouchMove(0, new Vector2(Left + 100, Row));
        Host.Frame();
        Host.Frame();
        Assert.Equal(50f, m_Slider.m_ActualValue);
        Host.TouchMove(0, new Vector2(Left + 150, Row));
        Host.Frame();
        Host.TouchEnd(0);
        Host.Frame();

        Assert.Equal(75f, m_Slider.m_ActualValue);
        Assert.Equal("75", Preferences.GetString(Key));
        // 10, 50 and 75: the frames that held the finger still announced nothing.
        Assert.Equal(3, m_Journal.Heard.Count);
    }

    [Theory]
    [InlineData(395f, 0f, 50f)]      // past the right end, no padding: missed
    [InlineData(395f, 20f, 100f)]    // within the padding: the maximum
    [InlineData(165f, 20f, 0f)]      // left padding: the minimum
    [InlineData(280f, 0f, 50f)]
    public void Taps_beside_the_track_count_only_within_its_padding_and_stay_in_range(float screenX, float padding, float value)
    {
        m_Slider.m_SliderPadding = new Vector2(padding, padding);
        m_Slider.m_ActualValue = 50f;
        Run();
        Tap(screenX);
        Assert.Equal(value, m_Slider.m_ActualValue);
    }

    [Fact]
    public void A_tap_above_the_track_changes_nothing()
    {
        Run("30");
        Tap(280f, Row + 40f);
        Assert.Equal(30f, m_Slider.m_ActualValue);
        Assert.Equal("30", Preferences.GetString(Key));
    }

    [Fact]
    public void Without_snapping_the_value_changes_but_the_disc_stays_at_the_left_end()
    {
        m_Slider.m_Snap = false;
        Run();
        Tap(330f);

        Assert.Equal(75f, m_Slider.m_ActualValue);
        Near.Equal(10f - TrackWidth / 2f, DiscX(), 1f);
    }

    [Theory]
    [InlineData("20", 20f)]
    [InlineData("250", 100f)]     // clamped into the range
    [InlineData("-5", 0f)]
    [InlineData("thirty", 0f)]    // not a number: the slider keeps its value
    public void After_enabling_the_stored_value_is_read_clamped_and_applied(string stored, float value)
    {
        Run(stored);

        Assert.Equal(value, m_Slider.m_ActualValue);
        Near.Equal(1.25f - 0.011f * value, DoubleTapTime, 1e-5f);
        Near.Equal(10f - TrackWidth / 2f + TrackWidth * value / 101f, DiscX(), 1f);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), m_Label.m_UnmodifiedText);
    }

    [Fact]
    public void A_fresh_install_stores_the_configured_value()
    {
        m_Slider.m_ActualValue = 40f;
        Run();
        Assert.Equal("40", Preferences.GetString(Key));
        Near.Equal(0.81f, DoubleTapTime, 1e-5f);
    }

    [Fact]
    public void A_value_changed_in_the_store_while_the_slider_is_off_is_read_again_when_it_comes_back()
    {
        Run("10");
        m_Slider.sceneObject.SetActive(false);
        Preferences.SetString(Key, "60");
        m_Slider.sceneObject.SetActive(true);
        m_F.Steps(6);
        Assert.Equal(60f, m_Slider.m_ActualValue);
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData("FALSE", false)]
    [InlineData("1", true)]
    [InlineData("anything", true)]
    public void Show_switches_the_slider_objects(string command, bool active)
    {
        Run();
        m_Slider.Show(command);
        Assert.Equal(active, m_Extra.activeSelf);
    }

    [Fact]
    public void A_disabled_slider_ignores_taps_until_enabled_again_and_other_commands_change_nothing()
    {
        Run("30");
        m_Slider.Enable("False");
        Tap(280f);
        Assert.Equal(30f, m_Slider.m_ActualValue);

        m_Slider.Enable("maybe");
        Assert.False(m_Slider.m_SliderEnabled);
        m_Slider.Enable("1");
        Tap(280f);
        Assert.Equal(50f, m_Slider.m_ActualValue);
    }

    [Fact]
    public void Being_enabled_applies_the_configured_visibility_and_tap_switch()
    {
        m_Slider.m_Visible = false;
        m_Slider.m_SliderEnabled = false;
        Run("30");
        Assert.False(m_Extra.activeSelf);
        Tap(280f);
        Assert.Equal(30f, m_Slider.m_ActualValue);
    }

    [Theory]
    [InlineData(true, 42.9f, 42f)]
    [InlineData(false, 42.9f, 42.9f)]
    public void SetValue_truncates_with_whole_numbers(bool whole, float given, float value)
    {
        m_Slider.m_WholeNumbers = whole;
        m_Slider.SetValue(given);
        Assert.Equal(value, m_Slider.m_ActualValue);
    }
}
