/*
 * Tests small components that switch objects on and off, hold a position or send random values.
 * The objects A and B are shared targets: a test attaches a component that refers to them, starts
 * the scene and then sends a command or runs a fixed step. Results are read from the targets'
 * active state or position, and for the randomizer from a journal that records what it hears. The
 * device tests expect the entries for Windows to act, so they depend on the game seeing a desktop.
 */
using System.Numerics;
using Engine;
using Klondike.Tests.Core;
using Klondike.Tests.Quad;

namespace Klondike.Tests.Messaging;

/// <summary>The small switches: by command, by the device the game runs on, a pinned object and the random value sender.</summary>
public sealed class EnableHelperTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order, so the scene exists before the two objects are made.
    /// </summary>
    private readonly TestScene m_S = new();
    private readonly SceneObject m_A = new("A");
    private readonly SceneObject m_B = new("B");

    public void Dispose() => m_S.Dispose();

    [Theory]
    [InlineData("enable", false, true)]
    [InlineData("disable", true, false)]
    [InlineData("Enable", false, false)]
    [InlineData("junk", true, true)]
    [InlineData(null, true, true)]
    public void The_message_switch_knows_only_enable_and_disable_in_lower_case(string command, bool before, bool after)
    {
        var sw = new SceneObject("Switch").AddComponent<CEnableDisableFromMessage>(c => c.m_Objects.Add(m_A));
        m_S.Start();
        // Set after the start, so that only the command can change the state that is checked. For
        // an unknown word or null the expected result is this same state.
        m_A.SetActive(before);

        sw.ProcessMessages(command);

        Assert.Equal(after, m_A.activeSelf);
    }

    // An object in both lists ends as the second list (disable) leaves it.
    [Theory]
    [InlineData("on", true, false, false)]
    [InlineData("off", true, false, false)]
    [InlineData("ON INVERT", false, true, true)]
    [InlineData("off invert", false, true, true)]
    public void The_toggle_switches_its_two_lists_and_the_inverted_commands_swap_them(string command, bool enabled, bool disabled, bool inBoth)
    {
        var both = new SceneObject("Both");
        var toggle = new SceneObject("Toggle").AddComponent<CEnableDisableToggle>(t =>
        {
            // Both messages get the same lists, so "on" and "off" must give the same result. The
            // inverted commands switch the enable list off first and the disable list on second,
            // which leaves the object in both lists active.
            foreach (var set in new[] { t.m_OnMessage, t.m_OffMessage })
            {
                set.m_Enable.AddRange(new[] { m_A, both });
                set.m_Disable.AddRange(new[] { m_B, both });
            }
        });
        m_S.Start();

        toggle.ProcessMessages(command);

        Assert.Equal((enabled, disabled, inBoth), (m_A.activeSelf, m_B.activeSelf, both.activeSelf));
    }

    [Fact]
    public void Device_lists_act_only_for_the_desktop_and_the_app_store_list_also_for_no_social_app()
    {
        var c = new SceneObject("C");
        // A and B start off and C starts on, so each change has to come from an entry that
        // matched. B is listed for Android and iOS only and must stay off.
        m_A.SetActive(false);
        m_B.SetActive(false);
        new SceneObject("OnDevice").AddComponent<CEnableOnDevice>(d =>
        {
            d.m_EnableOnDevice.Add(new CDevice { m_Device = enums._DeviceType.Windows, m_Objects = { m_A } });
            d.m_EnableOnDevice.Add(new CDevice { m_Device = enums._DeviceType.Android, m_Objects = { m_B } });
        });
        new SceneObject("ViaStore").AddComponent<CEnableDisableViaAppStore>(v =>
        {
            // This entry matches on the desktop, and its m_Enabled of false makes it switch C off.
            v.m_EnableDisableViaAppStore.Add(new CEnableDisableViaAppStore.CDeviceObject { m_Device = enums._DeviceType.FacebookNotInstalled, m_Enabled = false, m_Objects = { c } });
            v.m_EnableDisableViaAppStore.Add(new CEnableDisableViaAppStore.CDeviceObject { m_Device = enums._DeviceType.iOS, m_Enabled = true, m_Objects = { m_B } });
        });
        m_S.Start();

        Assert.Equal((true, false, false), (m_A.activeSelf, m_B.activeSelf, c.activeSelf));
    }

    [Fact]
    public void Keep_checking_switches_a_desktop_object_on_again_at_the_next_fixed_step()
    {
        new SceneObject("OnDevice").AddComponent<CEnableOnDevice>(d =>
        {
            d.m_KeepChecking = true;
            d.m_EnableOnDevice.Add(new CDevice { m_Device = enums._DeviceType.Windows, m_Objects = { m_A } });
        });
        m_S.Start();
        // The start has already switched A on, so it is put off here to show that the next step
        // does the work again.
        m_A.SetActive(false);

        m_S.Host.Frame(0.02f);

        Assert.True(m_A.activeSelf);
    }

    [Fact]
    public void The_pin_keeps_its_own_object_in_place_and_moves_the_other_on_command()
    {
        var pin = new SceneObject("Pin").AddComponent<CSetTransform>(p =>
        {
            p.m_Object = m_A;
            p.m_Position = new Vector3(5f, 6f, 0f);
        });
        m_S.Start();
        // Moved away after the start, so finding it back at (5, 6) proves that the fixed step
        // restores it.
        pin.transform.position = new Vector3(100f, 0f, 0f);
        m_S.Host.Frame(0.02f);
        // The command's text does not matter here: null is enough to move m_Object.
        pin.ProcessMessages(null);

        Near.Equal(new Vector3(5f, 6f, 0f), pin.transform.position);
        Near.Equal(new Vector3(5f, 6f, 0f), m_A.transform.position);
    }

    [Fact]
    public void The_randomizer_sends_a_value_within_its_bounds_every_half_second_from_the_first_step()
    {
        var journal = new SceneObject("Journal").AddComponent<MessageJournal>();
        var randomizer = new SceneObject("Randomizer").AddComponent<CRandomizer>(r =>
            r.m_OnValueMessages_INTERNAL.Add(SpriteKit.Entry(journal, "Hear")));
        m_S.Start();
        var values = new List<float>();
        // A hundred steps of 0.02 s cover 2 s; a fifth value would be due only at 2.0, after the
        // last step.
        for (int step = 0; step < 100; step++)
        {
            int heard = journal.Heard.Count;
            m_S.Host.Frame(0.02f);
            // The value is read right after the frame in which the journal grew, before the next
            // sending can replace it.
            if (journal.Heard.Count > heard) values.Add(randomizer.m_RandomValue);
        }

        Assert.Equal(4, values.Count);   // at 0, 0.5, 1.0 and 1.5 seconds of 2
        Assert.All(values, v => Assert.InRange(v, -1f, 1f));
        // Four equal values would mean that the number is not drawn anew for each message.
        Assert.True(values.Distinct().Count() > 1);
    }
}
