/*
 * Checks a two-state toggle through its state, its knob's position, the messages it sends and the
 * value it stores. The constructor wires a knob, two end points and a journal to the toggle; a
 * test then puts a value in the store or sets the state before starting the scene, because both
 * are read at the start. Steps advances time in fixed slices. Settle starts the scene, lets the
 * repeated start-up messages pass and empties the journal, so later checks hear what Toggle sends.
 */
using System.Numerics;
using Engine;
using Klondike.Tests.Core;
using Klondike.Tests.Quad;

namespace Klondike.Tests.Widgets;

/// <summary>
/// The draw-three toggle bound to "cardsdealt": its state from the store, the lists re-sent during
/// its first ten steps, the knob's slide between its points, and the lists at the slide's start.
/// </summary>
public sealed class ToggleTests : IDisposable
{
    private const string Key = "cardsdealt";
    /// <summary>
    /// The points lie 100 units apart, so a percentage of the slide equals the same number of
    /// units.
    /// </summary>
    private static readonly Vector3 s_On = new(50, 0, 0);
    private static readonly Vector3 s_Off = new(-50, 0, 0);

    private readonly TestScene m_Scene = new();
    private readonly MessageJournal m_Journal;
    private readonly SceneObject m_Knob;
    private readonly CToggle m_Toggle;

    public ToggleTests()
    {
        m_Scene.Standard();
        m_Journal = new SceneObject("Journal").AddComponent<MessageJournal>();
        m_Knob = new SceneObject("Knob");
        var on = new SceneObject("OnPoint");
        on.transform.position = s_On;
        var off = new SceneObject("OffPoint");
        off.transform.position = s_Off;
        m_Toggle = new SceneObject("Toggle").AddComponent<CToggle>(t =>
        {
            t.m_PlayerPrefVar = Key;
            t.m_OnPoint = on;
            t.m_OffPoint = off;
            t.m_Toggle = m_Knob;
            // At two slides a second a full slide takes 0.5 s, or 25 steps of 0.02 s.
            t.m_Speed = 2f;
            t.m_OnToggleOnMesages.Add(SpriteKit.Entry(m_Journal, "Hear", "on"));
            t.m_OnToggleOffMesages.Add(SpriteKit.Entry(m_Journal, "Hear", "off"));
        });
    }

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// Each frame lasts 0.02 s, so step counts convert directly to time: ten steps are 0.2 s.
    /// </summary>
    private void Steps(int count) => m_Scene.Host.Frames(count, 0.02f);

    /// <summary>Starts the scene and runs out the ten settling steps.</summary>
    private void Settle()
    {
        m_Scene.Start();
        // Twelve steps outlast the ten in which the list is re-sent; clearing the journal sooner
        // would let start-up messages into a test's counts.
        Steps(12);
        m_Journal.Heard.Clear();
    }

    [Fact]
    public void With_no_stored_value_an_on_toggle_stores_1_and_sends_its_on_list_through_its_first_ten_steps()
    {
        m_Toggle.m_State = CToggle._State.On;
        m_Scene.Start();
        // Store and knob are checked before any step, so the start alone must set both, without a
        // slide.
        Assert.Equal("1", Preferences.GetString(Key));
        Assert.Equal(s_On, m_Knob.transform.position);

        // Running five steps past the tenth shows that the re-sending stops: 1 + 10 = 11 messages,
        // not 16.
        Steps(15);
        Assert.All(m_Journal.Heard, h => Assert.Equal("on", h));
        // Once when enabled, then once in each of the first ten fixed steps.
        Assert.Equal(11, m_Journal.Heard.Count);
    }

    [Theory]
    [InlineData("0", CToggle._State.Off, "off")]
    [InlineData("1", CToggle._State.On, "on")]
    [InlineData("yes", CToggle._State.On, "on")]
    public void A_stored_value_sets_the_state_the_knob_and_the_list(string stored, CToggle._State state, string list)
    {
        Preferences.SetString(Key, stored);
        m_Scene.Start();

        // "yes" counts as on and is written back as "1", so the store holds a plain 0 or 1 after
        // the start.
        Assert.Equal(state, m_Toggle.m_State);
        Assert.Equal(state == CToggle._State.On ? s_On : s_Off, m_Knob.transform.position);
        // Looking at the first message is enough here, since the same list is re-sent in the
        // following steps.
        Assert.Equal(list, m_Journal.Heard[0]);
        Assert.Equal(state == CToggle._State.On ? "1" : "0", Preferences.GetString(Key));
    }

    [Fact]
    public void An_idle_toggle_without_a_stored_value_stores_0_parks_the_knob_off_and_sends_nothing()
    {
        m_Scene.Start();
        Steps(12);
        Assert.Equal("0", Preferences.GetString(Key));
        Assert.Equal(s_Off, m_Knob.transform.position);
        // Storing "0" and parking the knob does not turn the state to Off: it stays Idle, which is
        // why no off list is sent.
        Assert.Equal(CToggle._State.Idle, m_Toggle.m_State);
        Assert.Empty(m_Journal.Heard);
    }

    [Fact]
    public void Toggling_sends_the_new_list_and_stores_at_once_and_the_knob_slides_over_at_its_speed()
    {
        Preferences.SetString(Key, "1");
        Settle();

        m_Toggle.Toggle(null);
        // No step has run since the call, so message and store change at once while only the knob
        // takes time.
        Assert.Equal(new[] { "off" }, m_Journal.Heard);
        Assert.Equal("0", Preferences.GetString(Key));
        Assert.Equal(CToggle._State.AnimatingOff, m_Toggle.m_State);

        Steps(10);   // 0.2 s at two slides a second: 40 % of the way
        // The knob starts at 50 and has covered 40 of the 100 units, which leaves it at 10.
        Near.Equal(new Vector3(10, 0, 0), m_Knob.transform.position);
        // These bring the total to 25 steps, exactly the 0.5 s of a full slide.
        Steps(15);
        Assert.Equal(CToggle._State.Off, m_Toggle.m_State);
        Near.Equal(s_Off, m_Knob.transform.position);

        m_Toggle.Toggle(null);
        Steps(30);
        Assert.Equal(CToggle._State.On, m_Toggle.m_State);
        Near.Equal(s_On, m_Knob.transform.position);
        // One message for each toggle: reaching the end of a slide sends nothing more.
        Assert.Equal(new[] { "off", "on" }, m_Journal.Heard);
        Assert.Equal("1", Preferences.GetString(Key));
    }

    [Fact]
    public void Toggle_while_the_knob_is_sliding_is_ignored()
    {
        Preferences.SetString(Key, "0");
        Settle();
        m_Toggle.Toggle(null);
        // Five steps are 0.1 s, a fifth of the slide, so the second call arrives while the knob is
        // under way. It must neither reverse the slide nor send or store anything.
        Steps(5);
        m_Toggle.Toggle(null);

        Assert.Equal(CToggle._State.AnimatingOn, m_Toggle.m_State);
        Assert.Equal(new[] { "on" }, m_Journal.Heard);
        Assert.Equal("1", Preferences.GetString(Key));
    }

    [Fact]
    public void The_choice_survives_a_restart_of_the_store()
    {
        Preferences.SetString(Key, "1");
        Settle();
        m_Toggle.Toggle(null);
        Steps(40);
        // A second store opened on the same file shows that the choice was written to disk and not
        // just held in memory.
        var saved = new PreferenceStore(m_Scene.PreferencesFile);
        Assert.Equal("0", saved.GetString(Key));
    }
}
