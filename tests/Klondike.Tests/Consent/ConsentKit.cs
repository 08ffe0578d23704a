using Engine;

namespace Klondike.Tests.Consent;

/// <summary>A form view that answers with the choices queued for it, a frame after it is shown, and notes each request.</summary>
internal sealed class ScriptedFormView : IConsentFormView
{
    public readonly Queue<ConsentChoice?> Answers = new();
    public readonly List<ConsentFormRequest> Shown = new();
    public readonly List<int> ShownThreads = new();

    public void Show(ConsentFormRequest request, Action<ConsentChoice?> onClosed)
    {
        Shown.Add(request);
        ShownThreads.Add(Environment.CurrentManagedThreadId);
        var answer = Answers.Count > 0 ? Answers.Dequeue() : null;
        Runtime.Current.Post(() => onClosed(answer));
    }
}

/// <summary>
/// Game, a scripted consent platform and the consent manager, switched on as the game's scene does
/// once the splash is over; the data folder can outlive the run to play a restart.
/// </summary>
internal sealed class ConsentRun : IDisposable
{
    public static readonly ConsentChoice AcceptAll = new(ConsentPurposes.All, 1);
    public static readonly ConsentChoice RejectAll = new(ConsentPurposes.None, 1);

    public ConsentRun(string dataFolder = null, Action<GDPRConsent> configure = null)
    {
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "klondike-consent-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(dataFolder: DataFolder);
        Platform = new ConsentPlatform(new ConsentPlatformSettings()) { FormView = View, UtcNow = () => Now };
        ConsentPlatform.Current = Platform;
        Game = new SceneObject("Game").AddComponent<Game>(g =>
        {
            g.m_UIData.m_ShowFPS = false;
            g.m_LogSettings.m_LogTypes = -1;
        });
        var obj = new SceneObject("GDPRConsent");
        Consent = obj.AddComponent<GDPRConsent>(c =>
        {
            c.m_CheckForTCFString = false;
            configure?.Invoke(c);
        });
        obj.SetActive(false);
        Host.Start();
        Host.Frame();
    }

    public HeadlessHost Host { get; }
    public string DataFolder { get; }
    public ScriptedFormView View { get; } = new();
    public ConsentPlatform Platform { get; }
    public Game Game { get; }
    public GDPRConsent Consent { get; }
    public DateTime Now { get; set; } = new(2026, 12, 24, 15, 30, 0, DateTimeKind.Utc);

    public SharedPreferences Record => HostPreferences.Default;

    /// <summary>Switches the consent manager on and runs two seconds: the flow settles well within that.</summary>
    public ConsentRun Begin()
    {
        Consent.sceneObject.SetActive(true);
        Run();
        return this;
    }

    public void Run(float seconds = 2f) => Host.RunSeconds(seconds);

    public bool Logged(string fragment) => Host.Log.Contains(fragment);

    public string Npa => Preferences.HasKey(GDPRConsent.NpaKey) ? Preferences.GetString(GDPRConsent.NpaKey) : null;

    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, true);
    }

    /// <summary>A restart on the same data folder; dispose the run it gives.</summary>
    public ConsentRun Restart(Action<GDPRConsent> configure = null)
    {
        Preferences.Save();
        Host.Dispose();
        return new ConsentRun(DataFolder, configure);
    }
}
