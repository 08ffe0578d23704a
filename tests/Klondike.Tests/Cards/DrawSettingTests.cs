/*
 * Tests a toggle that sets how many cards the rules draw. Its on and off messages call
 * SetCardsToDraw with "3" and "1", and its state is kept under "cardsdealt". Each case stores a
 * value, starts the scene, checks the rules, then toggles and checks both the rules and the saved
 * file.
 */
using Engine;
using Gambling;
using Klondike.Tests.Core;
using Klondike.Tests.Quad;

namespace Klondike.Tests.Cards;

/// <summary>The settings' draw toggle bound to "cardsdealt" and wired to the rules, as the settings dialog uses it.</summary>
public sealed class DrawSettingTests : IDisposable
{
    private readonly TestScene m_Scene = new();
    private readonly CSolitaire m_Rules;
    private readonly CToggle m_Toggle;

    public DrawSettingTests()
    {
        m_Scene.Standard();
        new SceneObject("Prefs").AddComponent<CPlayerPrefs>();
        m_Rules = new SceneObject("Rules").AddComponent<CSolitaire>();
        m_Toggle = new SceneObject("DrawThree").AddComponent<CToggle>(t =>
        {
            t.m_PlayerPrefVar = "cardsdealt";
            t.m_OnPoint = new SceneObject("On");
            t.m_OffPoint = new SceneObject("Off");
            t.m_Toggle = new SceneObject("Knob");
            t.m_Speed = 4f;
            t.m_OnToggleOnMesages.Add(SpriteKit.Entry(m_Rules, nameof(CSolitaire.SetCardsToDraw), "3"));
            t.m_OnToggleOffMesages.Add(SpriteKit.Entry(m_Rules, nameof(CSolitaire.SetCardsToDraw), "1"));
        });
    }

    public void Dispose() => m_Scene.Dispose();

    [Theory]
    [InlineData("0", 1, 3, "1")]
    [InlineData("1", 3, 1, "0")]
    public void The_stored_draw_is_applied_at_start_and_a_toggle_switches_the_rules_and_is_saved(string stored, int before, int after, string saved)
    {
        // Must be written before Start, since the case checks what the toggle applies at start-up:
        // "0" gives one card, "1" gives three.
        Preferences.SetString("cardsdealt", stored);
        m_Scene.Start();
        m_Scene.Host.Frames(15, 0.02f);
        Assert.Equal(before, m_Rules.m_CardsToDraw);

        m_Toggle.Toggle(null);
        m_Scene.Host.Frames(20, 0.02f);

        Assert.Equal(after, m_Rules.m_CardsToDraw);
        // A new store reads the file again, so the value must have reached the disk and not just
        // memory.
        Assert.Equal(saved, new PreferenceStore(m_Scene.PreferencesFile).GetString("cardsdealt"));
    }
}
