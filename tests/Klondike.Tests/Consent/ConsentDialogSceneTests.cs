/*
 * Builds the whole game scene on a headless host, waits for the consent dialog to open over the
 * title, and then works it by taps and keys as a player would. Each test begins with Start, since
 * the scene, the camera and the dialog exist only after it. Results are read from three places:
 * the preference store, where the purposes lie as a row of ones and zeros, the host's log, and the
 * active state of scene objects. Every step is followed by simulated time, because dialogs and
 * adverts react in later frames.
 */
using Engine;
using Klondike.Scene;
using Klondike.Tests.Scene;

namespace Klondike.Tests.Consent;

/// <summary>The consent dialog in the real scene: when it comes, what its buttons and keys record, and the settings' privacy button.</summary>
[Trait("Category", "Scene")]
public sealed class ConsentDialogSceneTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    /// <summary>
    /// Brings the scene to the point where the dialog can be tapped. The order matters: asset
    /// folders are set before the build, adverts are silenced before the host runs, and the title
    /// must be logged before the dialog is waited for. The last wait outlasts the dialog's pop by
    /// 0.3 seconds.
    /// </summary>
    private void Start()
    {
        var assets = HeadlessHost.FindRepositoryAssets() ?? throw new DirectoryNotFoundException("No assets folder above the tests.");
        m_Host.SetAssetFolders(Path.Combine(assets, "Resources"), Path.Combine(assets, "StreamingAssets"));
        KlondikeScene.Build(m_Host.Runtime);
        // The consent dialog's tests meet no advert over it: the house network has nothing to serve.
        HouseAdvertClient.Current.Settings.FillNothing();
        m_Host.Start();
        Assert.True(m_Host.RunUntil(() => m_Host.Log.Contains("Title shown"), SceneTable.Patience), "the title did not come up");
        Assert.True(m_Host.RunUntil(() => m_Host.Log.Contains("Dialog opened: " + KlondikeScene.ConsentDialogName), TimeSpan.FromSeconds(10)),
            string.Join("\n", m_Host.Log.Messages.TakeLast(30)));
        m_Host.RunSeconds(KlondikeScene.DialogPopSeconds + 0.3f);
    }

    public void Dispose() => m_Host.Dispose();

    private Camera Camera => Game.Instance.m_2DCameraArray[0];

    private void Tap(string name)
    {
        m_Host.TapObject(m_Host.Scene.Find(name), Camera);
        m_Host.RunSeconds(0.5f);
    }

    /// <summary>
    /// The null default keeps "never stored" apart from a stored refusal, which is a row of zeros.
    /// </summary>
    private static string Stored(string key) => HostPreferences.Default.GetString(key, null);

    [Fact]
    public void The_first_start_asks_over_the_title_before_any_advert_and_reject_all_records_every_purpose_off()
    {
        Start();
        Assert.False(Game.Instance.m_ShowAdvertOnMainThread);
        Assert.True(m_Host.Scene.Find("Title").activeInHierarchy);

        Tap("ConsentReject");

        Assert.Equal("00000000000", Stored(TcfKeys.PurposeConsents));
        Assert.True(m_Host.Log.Contains(GDPRConsent.NonPersonalisedLog));
        // The settled choice starts the adverts: Game switches the mediation server on from its next step.
        Assert.True(Game.Instance.m_ShowAdvertOnMainThread || m_Host.Scene.Find("AdMediationServer").activeSelf);
        Assert.True(m_Host.RunUntil(() => m_Host.Scene.Find("AdMediationServer").activeSelf, TimeSpan.FromSeconds(5)));
        Assert.True(m_Host.Log.Contains("Dialog closed: " + KlondikeScene.ConsentDialogName));
    }

    [Fact]
    public void The_scene_applies_the_bundled_configuration_to_the_consent_manager()
    {
        Start();
        var selection = m_Host.Scene.Find("RemoteConfig").GetComponent<CConsentFormSelection>();
        // The configuration arrives some frames after the start, so the values are read only once
        // this flag is up.
        Assert.True(m_Host.RunUntil(() => selection.m_InitialisedRemoteSettings, TimeSpan.FromSeconds(10)));
        Assert.True(m_Host.Log.Contains("[ RemoteConfig: applying the bundled configuration ]"));
        Assert.Contains(selection.m_Values, v => v.m_Name == "ConfigVersion" && v.m_Value == "1");
    }

    [Fact]
    public void Choose_opens_the_switches_off_and_saves_only_what_was_switched_on()
    {
        Start();
        Tap("ConsentChoose");
        Assert.True(m_Host.Scene.Find("ConsentPurposePage").activeInHierarchy);
        Tap("ConsentCheck0");
        Tap("ConsentCheck3");
        Tap("ConsentSave");

        // Switch 0 sets the first digit and switch 3 the seventh. The third and fourth digits,
        // which go with personalised adverts, stay 0, so the log must say non-personalised.
        Assert.Equal("10000010000", Stored(TcfKeys.PurposeConsents));
        Assert.True(TcString.TryDecode(Stored(TcfKeys.TCString), out var tc, out _));
        // Screen 2 marks a choice saved from the page of switches; accepting or rejecting all at
        // once is recorded as screen 1.
        Assert.Equal(2, tc.ConsentScreen);
        Assert.True(m_Host.Log.Contains(GDPRConsent.NonPersonalisedLog));
    }

    [Fact]
    public void The_keys_move_between_the_buttons_and_Escape_does_not_accept()
    {
        Start();
        m_Host.PressKey(KeyCode.Escape);
        m_Host.RunSeconds(0.5f);
        Assert.True(m_Host.Scene.Find("ConsentDialog").activeInHierarchy);
        Assert.Null(Stored(TcfKeys.TCString));

        m_Host.PressKey(KeyCode.Tab);            // from "Accept all" to "Reject all"
        // The button's second child serves as its focus mark, so its being active shows that Tab
        // moved the focus before Return is pressed.
        Assert.True(m_Host.Scene.Find("ConsentReject").transform.GetChild(1).sceneObject.activeSelf);
        m_Host.PressKey(KeyCode.Return);
        m_Host.RunSeconds(0.5f);

        Assert.Equal("00000000000", Stored(TcfKeys.PurposeConsents));
    }

    [Fact]
    public void The_settings_privacy_button_shows_the_choices_again_and_a_change_is_applied()
    {
        Start();
        Tap("ConsentReject");
        m_Host.RunSeconds(1f);
        CDialogManager.Instance.ShowDialog(KlondikeScene.SettingsDialogName);
        m_Host.RunSeconds(1.2f);
        Assert.True(m_Host.Scene.Find("SettingsPrivacy").activeInHierarchy);

        Tap("SettingsPrivacy");
        // The opening during Start has already logged this line once, so only a count of two
        // proves that the privacy button opened the dialog again.
        Assert.True(m_Host.RunUntil(() => m_Host.Log.Count("Dialog opened: " + KlondikeScene.ConsentDialogName) == 2, TimeSpan.FromSeconds(5)));
        m_Host.RunSeconds(KlondikeScene.DialogPopSeconds + 0.3f);
        Tap("ConsentAccept");

        Assert.Equal("11110010000", Stored(TcfKeys.PurposeConsents));
        Assert.True(m_Host.Log.Contains(GDPRConsent.PersonalisedLog));
        Assert.Equal("0", Preferences.GetString(GDPRConsent.NpaKey));
    }
}
