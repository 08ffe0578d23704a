using Engine;
using Klondike.Scene;
using Klondike.Tests.Core;

namespace Klondike.Tests.Scene;

/// <summary>The first scene, headless: what its message wiring does on the clock and on a key.</summary>
public sealed class KlondikeSceneTests : IDisposable
{
    private readonly HeadlessHost m_Host;

    public KlondikeSceneTests()
    {
        TestScene.ResetStatics();
        CPlayerPrefs.m_Instance = null;
        m_Host = new HeadlessHost();
        KlondikeScene.Build(m_Host.Runtime);
        m_Host.Start();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        TestScene.ResetStatics();
        CPlayerPrefs.m_Instance = null;
    }

    private SceneObject Find(string name) => m_Host.Scene.Find(name);

    [Fact]
    public void The_delayed_card_back_comes_on_when_its_sender_fires()
    {
        var card = Find("DelayedCardBack");
        m_Host.RunSeconds(KlondikeScene.DelayedCardSeconds - 0.1f);
        Assert.False(card.activeSelf);

        m_Host.RunSeconds(0.2f);
        Assert.True(card.activeSelf);
        m_Host.RunSeconds(1f);
        Assert.Equal(1, m_Host.Log.Count("Delayed card shown"));
    }

    [Fact]
    public void The_toggle_key_hides_and_shows_the_toggled_card()
    {
        var card = Find("ToggledCard");
        m_Host.Frame();
        Assert.True(card.activeSelf);

        m_Host.PressKey(KlondikeScene.ToggleKey);
        Assert.False(card.activeSelf);
        m_Host.PressKey(KlondikeScene.ToggleKey);
        Assert.True(card.activeSelf);
    }

    [Fact]
    public void The_game_keys_get_their_defaults_and_the_load_is_announced()
    {
        m_Host.Frames(3, 0.02f);

        Assert.True(CPlayerPrefs.Instance.IsDataLoaded);
        foreach (var (key, value) in KlondikeScene.PreferenceDefaults)
            Assert.Equal(value, Preferences.GetString(key));
        Assert.StartsWith("Player_", Preferences.GetString("playerId"), StringComparison.Ordinal);
        Assert.Equal(1, m_Host.Log.Count("Preferences loaded"));
        Assert.DoesNotContain(m_Host.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
