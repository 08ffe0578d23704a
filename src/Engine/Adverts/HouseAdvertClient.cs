namespace Engine;

/// <summary>
/// The game's own advert network, in process: it serves the house catalogue's adverts through the
/// calls and events of a network client library, and behaves like a network: loads take time
/// (<see cref="HouseAdvertSettings"/>), sometimes fill nothing, sometimes fail, and while the
/// system reports no network (or <see cref="HouseAdvertSettings.ForceOffline"/>) every request
/// fails with the network error. Whether adverts may be personalised it reads from the stored
/// consent record alone: with none, or with the personalisation purposes refused, every advert is
/// non-personalised, whatever a request's extras say. Tests queue the next results of a format
/// with <see cref="Script"/>.
/// </summary>
public sealed class HouseAdvertClient : IAdvertClient
{
    /// <summary>The one mediation adapter; the partners' adapters are not part of this network.</summary>
    public const string AdapterName = "HouseAdverts";

    /// <summary>One request as the network saw it.</summary>
    public readonly record struct RequestRecord(AdvertFormat Format, string UnitId, bool Personalised);

    private const int RequestHistory = 256;

    private static readonly RunLocal<HouseAdvertClient> s_Current = new();

    private readonly System.Random m_Random;
    private readonly List<(double Due, Action Run)> m_Schedule = new();
    private readonly Dictionary<AdvertFormat, Queue<HouseOutcome>> m_Scripts = new();
    private readonly List<HouseBannerView> m_Banners = new();
    private readonly List<RequestRecord> m_Requests = new();
    private readonly Action m_Tick;
    private List<HouseAdvert> m_Catalogue = new();
    private bool m_TickPosted;
    private bool? m_LastPersonalised;

    public HouseAdvertClient(HouseAdvertSettings settings = null)
    {
        Settings = settings ?? new HouseAdvertSettings();
        // A run with a seed of its own gives the same dice every time.
        m_Random = new System.Random(Settings.Seed ?? Runtime.Current?.Options.RandomSeed ?? Environment.TickCount);
        m_Tick = Tick;
    }

    /// <summary>The network of this run; made with default settings when first asked for.</summary>
    public static HouseAdvertClient Current
    {
        get => s_Current.Value ??= new HouseAdvertClient();
        set => s_Current.Value = value;
    }

    public HouseAdvertSettings Settings { get; }

    /// <summary>What draws full-screen adverts; while none is set every show fails.</summary>
    public IAdvertPresenter Presenter { get; set; }

    /// <summary>Receives the in-game action of a clicked advert.</summary>
    public Action<string> ActionHandler { get; set; }

    public bool RaiseAdEventsOnMainThread { get; set; }

    public RequestConfiguration RequestConfiguration { get; private set; } = new(RequestConfiguration.RatingMA, false, false);

    public bool Initialised { get; private set; }

    public IReadOnlyList<HouseAdvert> Catalogue => m_Catalogue;

    /// <summary>The banners created and not destroyed, oldest first; the platform draws the visible ones.</summary>
    public IReadOnlyList<HouseBannerView> Banners => m_Banners;

    /// <summary>The latest requests, oldest first.</summary>
    public IReadOnlyList<RequestRecord> Requests => m_Requests;

    public bool IsOffline => Settings.ForceOffline || Application.internetReachability == NetworkReachability.NotReachable;

    public event Action<AppState> AppStateChanged;

    /// <summary>Takes the catalogue's servable entries; an entry that cannot be served is logged and left out.</summary>
    public void SetCatalogue(IEnumerable<HouseAdvert> adverts)
    {
        var kept = new List<HouseAdvert>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var advert in adverts ?? Array.Empty<HouseAdvert>())
        {
            string problem = advert == null ? "it is empty" : advert.Problem() ?? (ids.Add(advert.Id) ? null : "its id is taken");
            if (problem == null) kept.Add(advert);
            else PlatformLog.Warning($"House advert \"{advert?.Id}\" left out of the catalogue: {problem}.");
        }
        m_Catalogue = kept;
    }

    /// <summary>The next request of the format gives this result instead of the network's dice; queued in order.</summary>
    public void Script(AdvertFormat format, params HouseOutcome[] outcomes)
    {
        if (!m_Scripts.TryGetValue(format, out var queue)) m_Scripts[format] = queue = new Queue<HouseOutcome>();
        foreach (var outcome in outcomes) queue.Enqueue(outcome);
    }

    public void Initialize(Action<IReadOnlyList<AdapterStatus>> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var adapters = new[] { new AdapterStatus(AdapterName, true, "Ready") };
        Schedule(Settings.BannerLatency, () => Raise(() =>
        {
            Initialised = true;
            onComplete(adapters);
        }));
    }

    public void SetRequestConfiguration(RequestConfiguration configuration) =>
        RequestConfiguration = configuration ?? throw new ArgumentNullException(nameof(configuration));

    public void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        RuntimeOrThrow().Post(action);
    }

    /// <summary>The host reports that the application was minimised or came back; subscribers hear it on the main loop.</summary>
    public void NotifyAppState(AppState state) => RuntimeOrThrow().Post(() => AppStateChanged?.Invoke(state));

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var banner = new HouseBannerView(this, unitId ?? "", size, position);
        m_Banners.Add(banner);
        return banner;
    }

    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd, AdError> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Load(AdvertFormat.Interstitial, unitId, request, (ad, error) => onLoaded(ad, error));
    }

    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd, AdError> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Load(AdvertFormat.Rewarded, unitId, request, (ad, error) => onLoaded(ad, error));
    }

    public void LoadAppOpen(string unitId, AdRequest request, Action<IAppOpenAd, AdError> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Load(AdvertFormat.AppOpen, unitId, request, (ad, error) => onLoaded(ad, error));
    }

    // ------------------------------------------------------------------ requests

    private void Load(AdvertFormat format, string unitId, AdRequest request, Action<HouseFullScreenAd, AdError> deliver)
    {
        var (outcome, scripted) = Request(format, unitId, request);
        var error = LoadError(format, unitId, outcome, out var advert);
        Schedule(LoadTime(format), () => Raise(() =>
        {
            if (error != null)
            {
                deliver(null, error);
                return;
            }
            Presenter?.Prepare(advert);
            deliver(new HouseFullScreenAd(this, format, advert, ShowOutcome(outcome, scripted)), null);
        }));
    }

    /// <summary>Counts one request and answers what it comes to; a scripted throw happens here, in the caller's call.</summary>
    internal (HouseOutcome Outcome, bool Scripted) Request(AdvertFormat format, string unitId, AdRequest request)
    {
        bool scripted = m_Scripts.TryGetValue(format, out var queue) && queue.Count > 0;
        var outcome = scripted ? queue.Dequeue() : Dice(format);
        if (outcome == HouseOutcome.LoadThrows)
            throw new InvalidOperationException($"The house advert network failed inside the {format} load call.");
        if (m_Requests.Count == RequestHistory) m_Requests.RemoveAt(0);
        m_Requests.Add(new RequestRecord(format, unitId ?? "", Personalised(request)));
        return (outcome, scripted);
    }

    internal AdError LoadError(AdvertFormat format, string unitId, HouseOutcome outcome, out HouseAdvert advert)
    {
        advert = null;
        if (string.IsNullOrWhiteSpace(unitId)) return new AdError(AdErrorCodes.InvalidRequest, "Invalid request: the advert unit id is empty.");
        if (IsOffline) return new AdError(AdErrorCodes.NetworkError, "Network error: the device has no network connection.");
        switch (outcome)
        {
            case HouseOutcome.NoFill: return NoFill();
            case HouseOutcome.NetworkError: return new AdError(AdErrorCodes.NetworkError, "Network error: the request timed out.");
            case HouseOutcome.InternalError: return new AdError(AdErrorCodes.InternalError, "Internal error: the network could not answer the request.");
        }
        advert = Pick(format);
        return advert == null ? NoFill() : null;
    }

    private static AdError NoFill() => new(AdErrorCodes.NoFill, "No fill: no advert to show for this request.");

    private HouseOutcome Dice(AdvertFormat format)
    {
        if (m_Random.NextDouble() < Settings.FillRate(format)) return HouseOutcome.Fill;
        return m_Random.NextDouble() < Settings.NetworkErrorShare ? HouseOutcome.NetworkError : HouseOutcome.NoFill;
    }

    private HouseOutcome ShowOutcome(HouseOutcome loadOutcome, bool scripted)
    {
        if (scripted) return loadOutcome;
        return m_Random.NextDouble() < Settings.ShowFailureRate ? HouseOutcome.ShowFailure : HouseOutcome.Fill;
    }

    private HouseAdvert Pick(AdvertFormat format)
    {
        int total = 0;
        foreach (var advert in m_Catalogue) if (advert.Serves(format)) total += advert.Weight;
        if (total == 0) return null;
        int roll = m_Random.Next(total);
        foreach (var advert in m_Catalogue)
        {
            if (!advert.Serves(format)) continue;
            roll -= advert.Weight;
            if (roll < 0) return advert;
        }
        return null;
    }

    /// <summary>Log-normal around the format's median, kept within a few times of it.</summary>
    internal double LoadTime(AdvertFormat format)
    {
        double median = Settings.Latency(format);
        double u1 = 1.0 - m_Random.NextDouble(), u2 = m_Random.NextDouble();
        double gaussian = Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
        return Math.Clamp(median * Math.Exp(Settings.LatencySpread * gaussian), median * 0.4, median * 3.0);
    }

    /// <summary>
    /// Personalised only when the stored consent record allows it and the request does not ask for
    /// non-personalised adverts; a request can narrow the record's answer, never widen it.
    /// </summary>
    private bool Personalised(AdRequest request)
    {
        var record = ConsentPlatform.Current.Record;
        string reason = record == null ? "there is no stored consent record"
            : !ConsentPurposes.AllowPersonalised(record.PurposesConsent) ? "the stored consent record refuses personalised adverts"
            : request != null && request.Extras.TryGetValue("npa", out var npa) && npa == "1" ? "the request asks for non-personalised adverts"
            : null;
        bool personalised = reason == null;
        if (m_LastPersonalised != personalised)
        {
            m_LastPersonalised = personalised;
            PlatformLog.Info(personalised
                ? "House adverts: personalised, as the stored consent record allows."
                : $"House adverts: non-personalised, because {reason}.");
        }
        return personalised;
    }

    // ------------------------------------------------------------------ the clock and the events

    internal static double Now => Time.realtimeSinceStartupAsDouble;

    /// <summary>Runs the action on the main loop once the delay has passed, after everything due before it.</summary>
    internal void Schedule(double delay, Action action)
    {
        double due = Now + Math.Max(0, delay);
        int at = m_Schedule.Count;
        while (at > 0 && m_Schedule[at - 1].Due > due) at--;
        m_Schedule.Insert(at, (due, action));
        if (m_TickPosted) return;
        m_TickPosted = true;
        RuntimeOrThrow().Post(m_Tick);
    }

    private void Tick()
    {
        m_TickPosted = false;
        double now = Now;
        while (m_Schedule.Count > 0 && m_Schedule[0].Due <= now)
        {
            var action = m_Schedule[0].Run;
            m_Schedule.RemoveAt(0);
            Guarded(action);
        }
        if (m_Schedule.Count > 0 && !m_TickPosted)
        {
            m_TickPosted = true;
            RuntimeOrThrow().Post(m_Tick);
        }
    }

    /// <summary>Delivers an event: here on the main loop once the switch is set, else from a worker thread.</summary>
    internal void Raise(Action action)
    {
        if (RaiseAdEventsOnMainThread) Guarded(action);
        else ThreadPool.QueueUserWorkItem(_ => Guarded(action));
    }

    private static void Guarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            PlatformLog.Error($"{e.GetType().Name} in a house advert event handler: {e.Message}\n{e.StackTrace}");
        }
    }

    private static Runtime RuntimeOrThrow() =>
        Runtime.Current ?? throw new InvalidOperationException("The house advert network answers on the main loop; no runtime is running.");

    internal void Remove(HouseBannerView banner) => m_Banners.Remove(banner);

    /// <summary>A click on an advert: its in-game action, or its link through the system's handler.</summary>
    public void Follow(HouseAdvert advert)
    {
        if (advert == null) return;
        if (advert.Link.Length > 0) Application.OpenURL(advert.Link);
        else ActionHandler?.Invoke(advert.Action);
    }
}
