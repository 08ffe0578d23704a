/*
 * Sets up the advert network and then runs banner, interstitial and rewarded requests from
 * count-down timers. Initialise starts the InitialiseAdMob routine, whose callback OnInitialised
 * sets Server.AdvertsInitialised and starts the app-open advert. From then on each
 * ForcedFixedUpdate counts the request timers down and makes the request of any that reaches zero;
 * results come back in handlers that may set the timer again. A timer at zero is idle, not due.
 * The banner size follows a ladder of past failures, and the message lists in the detail records
 * tell other components what happened.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Klondike.Core;

namespace Advertising;

/// <summary>
/// The advert provider: it drives the advert network's client library (the game's house network
/// unless <see cref="Client"/> is set) for banners, full-screen, rewarded and app-open adverts.
/// Every request waits for its count-down timer, which each outcome re-arms; a format that keeps
/// failing is switched off until the game starts again. This file holds the records, the set-up,
/// the per-step update and the banners; CAdmob.Fullscreen.cs the full-screen and rewarded adverts,
/// CAdmob.AppOpen.cs the app-open advert and the return to the foreground.
/// </summary>
public sealed partial class CAdmob : CBaseAdvert, IAdvertLoadPermissions
{
    /// <summary>
    /// Default unit ids while the consent manager asks for test adverts; they are long enough to
    /// pass the length checks on unit ids.
    /// </summary>
    public const string HouseBannerTestId = "house-test/banner";
    public const string HouseFullscreenTestId = "house-test/interstitial";
    public const string HouseRewardedTestId = "house-test/rewarded";
    public const string HouseOpenAtStartTestId = "house-test/app-open";

    public sealed class CBannerDetails
    {
        public enum _Type { Banner = 0, MediumRectangle = 1, FullBanner = 2, Leaderboard = 3, SmartBanner = 4, Adaptive = 5 }

        public bool m_Enabled = true;
        /// <summary>
        /// While set, ForcedFixedUpdate leaves the request timer standing; AllowBannerLoad clears
        /// it.
        /// </summary>
        public bool m_ManualLoadBanner;
        /// <summary>
        /// Seconds between banner refreshes. Below 15, as with the default -1, there is no refresh.
        /// </summary>
        public float m_BannerTimer = -1f;
        public string m_AndroidAppID = "";
        public string m_IOSAppID = "";
        /// <summary>
        /// Ladder of sizes, which must rise by m_FailCount because the last entry that fits wins.
        /// Left empty, it is filled with three default rungs when a banner is requested.
        /// </summary>
        public List<CBannerArray> m_BannerFailArray = new();
        /// <summary>
        /// Failed loads since the last banner that loaded; picks the rung and, when high enough,
        /// switches banners off.
        /// </summary>
        public int m_BannerFailCount;
        /// <summary>
        /// Seconds left to the next refresh, separate from the timer that repeats failed requests.
        /// </summary>
        public float m_InternalBannerTimer;

        public int BannerFailCount { get => m_BannerFailCount; set => m_BannerFailCount = value; }
    }

    public sealed class CBannerArray
    {
        public int m_FailCount;
        public CBannerDetails._Type m_BannerType = CBannerDetails._Type.Adaptive;
    }

    public sealed class CFullscreenDetails
    {
        public bool m_Enabled = true;
        public bool m_ManualLoadFullscreen;
        public string m_AndroidAppID = "";
        public string m_IOSAppID = "";
    }

    public sealed class CRewardedVideo
    {
        public bool m_Enabled = true;
        public bool m_ManualLoadRewarded;
        public string m_AndroidAppID = "";
        public string m_IOSAppID = "";
        /// <summary>
        /// Failed shows still allowed before rewarded videos are switched off.
        /// </summary>
        public int m_FailedCheckAmount = 5;
        public List<ComponentMessenger.MessageData> m_OnWatchedMessages = new();
        public List<ComponentMessenger.MessageData> m_OnLoadedMessages = new();
        public List<ComponentMessenger.MessageData> m_OnFailedMessages = new();
        /// <summary>
        /// Processed before m_OnWatchedMessages, whether or not the reward was earned.
        /// </summary>
        public List<ComponentMessenger.MessageData> m_OnClosedVideoMessages = new();
        public List<ComponentMessenger.MessageData> m_OnTotalFailedMessages = new();
    }

    public sealed class COpenAtStart
    {
        /// <summary>
        /// Fewer than three characters means no app-open advert: OnInitialised then releases the
        /// start-up lists at once.
        /// </summary>
        public string m_AndroidAppID = "";
        public string m_IOSAppID = "";
        public List<ComponentMessenger.MessageData> m_OnClosedMessages = new();
        public List<ComponentMessenger.MessageData> m_OnLoadedMessages = new();
    }

    public bool m_AndroidRefocusedAds = true;
    public bool m_IsChildFriendly;
    public string m_AndroidAppID = "";
    public string m_IOSAppID = "";
    public string m_AdMobBannerTestId = HouseBannerTestId;
    public string m_AdMobFullscreenTestId = HouseFullscreenTestId;
    public string m_AdMobRewardedTestId = HouseRewardedTestId;
    public string m_AdMobOpenAtStartTestId = HouseOpenAtStartTestId;
    public string m_AppLovinSdkKey = "";
    public string m_MintegralAppKey = "";
    public bool m_OpenAtStartShowAfterLoad;
    public CBannerDetails m_BannerDetails = new();
    public CFullscreenDetails m_FullscreenDetails = new();
    public CRewardedVideo m_RewardedVideoDetails = new();
    public COpenAtStart m_OpenAtStartDetails = new();
    [RuntimeState] public AdSize m_AdapativeSize = AdSize.Banner;
    [RuntimeState] public IRewardedAd m_RewardedVideo;
    [RuntimeState] public IBannerView m_BannerView;
    [RuntimeState] public IAppOpenAd m_OpenAtStart;
    public string m_InternalRewardedVideoAppID = "";
    /// <summary>
    /// Seconds to the next request. Above zero it runs, at zero it is idle, so setting 0 cancels a
    /// request rather than making it.
    /// </summary>
    public float m_RequestFullscreenTimer;
    public float m_RequestBannerAdTimer;
    public float m_RequestRewardedVideoTimer;
    public bool m_CanLoadAndShowOpenAtStartAds;
    /// <summary>
    /// Turned on by ForcedFixedUpdate when the show timer runs out; cleared by app-open and
    /// rewarded adverts.
    /// </summary>
    public bool m_IsFullscreenAllowed;
    public bool m_SendMessageAfterWatchingVideo;
    public float m_ShowOpenAtStartTimer;
    /// <summary>
    /// Gate for the show timer. Window focus does not change it: a rewarded video clears it on
    /// opening, and its close or ArmAfterAppOpen sets it again.
    /// </summary>
    public bool m_InFocus;
    /// <summary>
    /// Seconds during which ShowFullscreen refuses; it counts only while m_InFocus is true.
    /// </summary>
    public float m_FullscreenShowTimer;
    public int m_FullscreenFailCounter;
    [RuntimeState] public IInterstitialAd m_Fullscreen;
    public bool m_ShowOnLoad = true;
    public float m_ReadyToShowFullscreenAdvertAfterStart;
    public bool m_InitialOpenAtStartClosed;
    public bool m_HaveVideoWatched;

    /// <summary>The network the provider drives; the run's house network unless set.</summary>
    [RuntimeState] public IAdvertClient m_Client;

    /// <summary>
    /// Looked up on each use, and OnCreate and OnDestroy both use it for AppStateChanged, so
    /// m_Client has to be set before OnCreate and left alone until OnDestroy for the handler to
    /// come off the same client.
    /// </summary>
    public IAdvertClient Client => m_Client ?? HouseAdvertClient.Current;

    private static CAdMediationServer Server => CAdMediationServer.Instance;

    /// <summary>
    /// The server's own consent component comes first, the shared instance second; the result may
    /// be null, so callers check.
    /// </summary>
    private GDPRConsent Consent => Server != null && Server.m_GDPRConsentComp != null ? Server.m_GDPRConsentComp : GDPRConsent.Instance;

    private bool TestAds => Consent != null && Consent.m_TestAdsEnabled;

    public override bool BannersEnabled => m_BannerDetails.m_Enabled;

    private void Log(string text, Logging._LogType channel) => Util.Log(this, text, sceneObject, channel);

    private static void LogError(string text) => PlatformLog.Error(text);

    // ------------------------------------------------------------------ life

    protected override void OnCreate() => Client.AppStateChanged += OnAppStateChanged;

    protected override void OnDestroy()
    {
        Log("[ Admob: OnDestroy ]", Logging._LogType.Advertising);
        Client.AppStateChanged -= OnAppStateChanged;
    }

    /// <summary>
    /// Full-screen shows wait 3 s. The request timers stand still until Server.AdvertsInitialised
    /// is true, and the banner's 0 leaves it idle until AllowBannerLoad or a failed load sets it.
    /// </summary>
    protected override void OnEnable()
    {
        m_InFocus = true;
        m_ShowOpenAtStartTimer = 3f;
        m_FullscreenShowTimer = 3f;
        m_RequestFullscreenTimer = 1.5f;
        m_RequestBannerAdTimer = 0f;
        m_RequestRewardedVideoTimer = 0.75f;
    }

    public override void Initialise()
    {
        var consent = Server?.m_GDPRConsentComp;
        if (consent != null)
        {
            // Consent can only switch a format off here; one already disabled stays so.
            if (consent.IsAdvertDisabled(CAdMediationServer._AdvertType.Banner)) m_BannerDetails.m_Enabled = false;
            if (consent.IsAdvertDisabled(CAdMediationServer._AdvertType.Fullscreen)) m_FullscreenDetails.m_Enabled = false;
            if (consent.IsAdvertDisabled(CAdMediationServer._AdvertType.Rewarded)) m_RewardedVideoDetails.m_Enabled = false;
        }
        Log("[ AdMob: Initialise ]", Logging._LogType.Advertising);
        m_BannerView?.Destroy();
        m_BannerView = null;
        StartRoutine(InitialiseAdMob());
    }

    private IEnumerator InitialiseAdMob()
    {
        // C# allows no yield return inside a try with a catch, so the wait stands before it.
        yield return new WaitForSeconds(0.5f);
        ReadFullscreenCounter();
        try
        {
            Log("[ Initialise Admob ]", Logging._LogType.Advertising);
            bool flag = m_IsChildFriendly;
            string name = flag ? "True" : "False";
            Log("[ Setup Child Friendly Settings if required ( AgeOfConsent: " + name + ", ChildDirectedTreatment: " + name + " ) ]", Logging._LogType.Advertising);
            // Rating and both flags follow the one setting: true gives G with both on, false gives
            // MA with both off. It is set before Initialize so that it is in place for the first
            // request.
            Client.SetRequestConfiguration(new RequestConfiguration(flag ? RequestConfiguration.RatingG : RequestConfiguration.RatingMA, flag, flag));
            Client.RaiseAdEventsOnMainThread = true;
            Client.Initialize(OnInitialised);
        }
        catch (Exception e)
        {
            Log("[ Error: Error within the Admob Initialisation ]", Logging._LogType.General);
            Log("[ Error: " + e.Message + " ]", Logging._LogType.General);
            // OnInitialised may not be called after a throw, so the start-up is released here.
            ReleaseStartup(closedFirst: true);
        }
    }

    /// <summary>
    /// Reads the stored full-screen count, or stores it when missing. A stored value that does
    /// not read is logged and replaced by the current count, so one bad value cannot keep the
    /// adverts (and the start-up that waits on them) from starting at every run.
    /// </summary>
    private void ReadFullscreenCounter()
    {
        var settings = Server?.m_GenericSettings;
        if (settings == null) return;
        if (Preferences.HasKey(PreferenceKeys.FullscreenCounter))
        {
            string stored = Preferences.GetString(PreferenceKeys.FullscreenCounter);
            // Read with the invariant culture, as it was written: "12" gives an offset of 12,
            // while "12.5" falls through to the reset.
            if (int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out int count))
            {
                settings.m_StartCounterOffset = count;
                return;
            }
            Log("[ AdMob: the stored \"" + PreferenceKeys.FullscreenCounter + "\" ( " + stored + " ) is not a whole number; it is reset ]", Logging._LogType.Warning);
        }
        Preferences.SetString(PreferenceKeys.FullscreenCounter, settings.m_StartCounterOffset.ToString(CultureInfo.InvariantCulture));
        Preferences.Save();
    }

    private void OnInitialised(IReadOnlyList<AdapterStatus> adapters)
    {
        Log("[ Process Advertising Adapters ]", Logging._LogType.Advertising);
        foreach (var adapter in adapters)
            Log("-------------------> [ Adapter: " + adapter.Name + (adapter.Ready ? " is initialized ]" : " not ready ]"), Logging._LogType.Advertising);
        Log("[ Initialise Admob: InitAdverts ]", Logging._LogType.Advertising);
        // Comes before the app-open advert because it sets the flag that lets the request timers
        // count.
        InitAdverts();
        Log("[ Initialise Admob: Initialised Adverts ]", Logging._LogType.Advertising);
        if (m_OpenAtStartDetails.m_AndroidAppID.Length < 3)
        {
            m_InFocus = true;
            m_FullscreenShowTimer = 0.5f;
            m_RequestFullscreenTimer = 0.5f;
            Log("[ Initialise AdMob: No OpenAtStart So Reset Flags and Continue  ] ", Logging._LogType.Advertising);
            ReleaseStartup(closedFirst: true);
        }
        else
        {
            LoadOpenAtStart(true);
        }
        Log("[ Initialise Admob: Finished Initialising ]", Logging._LogType.Advertising);
    }

    private void InitAdverts()
    {
        try
        {
            var r = m_RewardedVideoDetails;
            if (r.m_Enabled && !r.m_ManualLoadRewarded && m_RewardedVideo == null && (r.m_AndroidAppID.Length > 0 || r.m_IOSAppID.Length > 0))
            {
                Log("[ Initialised Google Rewarded Video Ad ] [ " + m_InternalRewardedVideoAppID + " ]", Logging._LogType.Advertising);
                m_RequestRewardedVideoTimer = 4f;
            }
            if (Server != null) Server.AdvertsInitialised = true;
        }
        catch (Exception)
        {
            Log("[ ERROR: There was an error within the InitAdverts Method ]", Logging._LogType.General);
        }
    }

    /// <summary>
    /// Processes both lists without loading anything, so the start-up does not wait for an advert.
    /// </summary>
    public override void InitialiseOnDisable() => ReleaseStartup(closedFirst: false);

    // ------------------------------------------------------------------ the per-step update

    public override void ForcedFixedUpdate()
    {
        float dt = Time.deltaTime;
        if (m_InFocus)
        {
            m_FullscreenShowTimer -= dt;
            if (m_FullscreenShowTimer <= 0f)
            {
                // Held at zero, so the flag is set again on each step in focus; clearing the flag
                // lasts only while the timer runs.
                m_FullscreenShowTimer = 0f;
                m_IsFullscreenAllowed = true;
            }
            if (m_ShowOpenAtStartTimer > 0f)
            {
                m_ShowOpenAtStartTimer -= dt;
                if (m_ShowOpenAtStartTimer <= 0f) m_ShowOpenAtStartTimer = 0f;
            }
        }
        if (Server != null && Server.AdvertsInitialised)
        {
            if (m_RequestBannerAdTimer > 0f && !m_BannerDetails.m_ManualLoadBanner)
            {
                m_RequestBannerAdTimer -= dt;
                if (m_RequestBannerAdTimer <= 0f)
                {
                    // Zeroed before the request, because a failure reported during the call sets
                    // the timer to 2.5 and clearing it afterwards would lose the retry.
                    m_RequestBannerAdTimer = 0f;
                    CreateAndRequestBannerAd();
                }
            }
            if (m_RequestFullscreenTimer > 0f && !m_FullscreenDetails.m_ManualLoadFullscreen)
            {
                m_RequestFullscreenTimer -= dt;
                if (m_RequestFullscreenTimer <= 0f)
                {
                    m_RequestFullscreenTimer = 0f;
                    CreateAndRequestFullscreenAdvert();
                }
            }
            // Runs before the rewarded timer is counted, since it sets that timer to 2.5 s.
            if (m_SendMessageAfterWatchingVideo) RewardedCloseStep();
            var r = m_RewardedVideoDetails;
            if (r.m_Enabled && !r.m_ManualLoadRewarded && m_RequestRewardedVideoTimer > 0f)
            {
                m_RequestRewardedVideoTimer -= dt;
                // With a video already held the timer simply runs out. Otherwise the request
                // repeats every 3.5 s until a video is held.
                if (m_RequestRewardedVideoTimer <= 0f && m_RewardedVideo == null)
                {
                    CreateAndRequestRewardedVideo();
                    m_RequestRewardedVideoTimer = 3.5f;
                }
            }
        }
        WakeForTimers();
        // The refresh does not depend on Server.AdvertsInitialised or the manual flag, only on its
        // own two values.
        if (m_BannerDetails.m_InternalBannerTimer > 0f && m_BannerDetails.m_BannerTimer >= 15f)
        {
            m_BannerDetails.m_InternalBannerTimer -= dt;
            if (m_BannerDetails.m_InternalBannerTimer <= 0f)
            {
                m_BannerDetails.m_InternalBannerTimer = m_BannerDetails.m_BannerTimer;
                CreateAndRequestBannerAd();
            }
        }
    }

    /// <summary>A loop that waits between frames wakes when the next running request timer runs out.</summary>
    private void WakeForTimers()
    {
        // MaxValue stands for no running timer. The conditions repeat those of ForcedFixedUpdate
        // and must change with them. With a banner timer of 2.5, a full-screen timer of 3 and a
        // show timer of 1.5, the wake is in 1.5 s.
        float next = float.MaxValue;
        if (m_RequestBannerAdTimer > 0f && !m_BannerDetails.m_ManualLoadBanner) next = Math.Min(next, m_RequestBannerAdTimer);
        if (m_RequestFullscreenTimer > 0f && !m_FullscreenDetails.m_ManualLoadFullscreen) next = Math.Min(next, m_RequestFullscreenTimer);
        if (m_RequestRewardedVideoTimer > 0f && m_RewardedVideoDetails.m_Enabled && !m_RewardedVideoDetails.m_ManualLoadRewarded)
            next = Math.Min(next, m_RequestRewardedVideoTimer);
        if (m_InFocus && m_FullscreenShowTimer > 0f) next = Math.Min(next, m_FullscreenShowTimer);
        if (m_BannerDetails.m_InternalBannerTimer > 0f && m_BannerDetails.m_BannerTimer >= 15f) next = Math.Min(next, m_BannerDetails.m_InternalBannerTimer);
        if (next < float.MaxValue) Application.WakeIn(next);
    }

    /// <summary>
    /// Opens a manual format to the timer. The time must be above zero, since 0 leaves the timer
    /// idle, and a disabled format is not revived.
    /// </summary>
    public void AllowBannerLoad(float _time)
    {
        if (!m_BannerDetails.m_Enabled) return;
        m_BannerDetails.m_ManualLoadBanner = false;
        m_RequestBannerAdTimer = _time;
    }

    public void AllowFullscreenLoad(float _time)
    {
        if (!m_FullscreenDetails.m_Enabled) return;
        m_FullscreenDetails.m_ManualLoadFullscreen = false;
        m_RequestFullscreenTimer = _time;
    }

    /// <summary>
    /// When the time is up, a request goes out only if no video is held.
    /// </summary>
    public void AllowRewardedLoad(float _time)
    {
        if (!m_RewardedVideoDetails.m_Enabled) return;
        m_RewardedVideoDetails.m_ManualLoadRewarded = false;
        m_RequestRewardedVideoTimer = _time;
    }

    public override void SetBannerTimer(float _time)
    {
        // A shorter period is ignored and the old one stays. A value of 20 gives the first refresh
        // after 25 s and the following ones every 20 s.
        if (_time < 15f) return;
        m_BannerDetails.m_BannerTimer = _time;
        m_BannerDetails.m_InternalBannerTimer = _time + 5f;
    }

    // ------------------------------------------------------------------ banners

    /// <summary>The banner request's extras: "npa" from the store ("0" when missing), only while the consent manager hands it over.</summary>
    private AdRequest BannerRequest()
    {
        var request = new AdRequest();
        // The conditional applies to the whole || test, so a missing value and "0" both give "0",
        // and anything else gives "1".
        if (GDPRConsent.Instance != null && GDPRConsent.Instance.m_SetNPAPlayerPrefFlag)
            request.Extras["npa"] = !Preferences.HasKey(PreferenceKeys.Npa) || Preferences.GetString(PreferenceKeys.Npa) == "0" ? "0" : "1";
        return request;
    }

    public void CreateAndRequestBannerAd()
    {
        Log("[ Request New Banner ]", Logging._LogType.General);
        try
        {
            if (m_BannerView != null)
            {
                // Detached before the destroy, so a late event of the old banner cannot alter the
                // failure count or drop the new view.
                m_BannerView.OnBannerAdLoaded -= HandleBannerLoaded;
                m_BannerView.OnBannerAdLoadFailed -= HandleBannerFailedToLoad;
                Log("[ AdMob: Destroy Banner ]", Logging._LogType.General);
                m_BannerView.Destroy();
                m_BannerView = null;
            }
            // Checked after the destroy, so a banner format that has been switched off also loses
            // its old banner.
            if (!m_BannerDetails.m_Enabled) return;
            string unitId = TestAds ? m_AdMobBannerTestId : m_BannerDetails.m_AndroidAppID;
            if (unitId.Length < 6)
            {
                Log("[ CreateAndRequestBannerAd: Missing AppID  ]", Logging._LogType.Advertising);
                return;
            }
            var ladder = m_BannerDetails.m_BannerFailArray;
            if (ladder.Count == 0)
            {
                Log("[ AdMob: Add Banner Fail Array ]", Logging._LogType.General);
                ladder.Add(new CBannerArray { m_FailCount = 0, m_BannerType = CBannerDetails._Type.Adaptive });
                ladder.Add(new CBannerArray { m_FailCount = 3, m_BannerType = CBannerDetails._Type.SmartBanner });
                ladder.Add(new CBannerArray { m_FailCount = 6, m_BannerType = CBannerDetails._Type.Banner });
            }
            // The last rung whose count has been reached wins: by default 0 to 2 failures give
            // Adaptive, 3 to 5 SmartBanner and 6 or more Banner. If none fits, the first is used.
            int rung = 0;
            for (int i = 0; i < ladder.Count; i++)
                if (ladder[i].m_FailCount <= m_BannerDetails.m_BannerFailCount) rung = i;
            var type = ladder[rung].m_BannerType;
            Log("[ Android Banner Type ' " + type + " ' ( " + unitId + " ) ]", Logging._LogType.General);
            var size = SizeOf(type);
            if (type == CBannerDetails._Type.Adaptive) m_AdapativeSize = size;
            m_BannerView = Client.CreateBanner(unitId, size, PositionOf(Server != null ? Server.m_BannerLocation : CAdMediationServer._Location.Top));
            // Attached before LoadAd, so a result that arrives during the call is heard.
            m_BannerView.OnBannerAdLoaded += HandleBannerLoaded;
            m_BannerView.OnBannerAdLoadFailed += HandleBannerFailedToLoad;
            m_BannerView.LoadAd(BannerRequest());
        }
        catch (Exception e)
        {
            Log("[ Error: Error within the 'CreateAndRequestBannerAd' Method ]", Logging._LogType.General);
            Log("[ Error Message: " + e.Message + " ]", Logging._LogType.General);
        }
    }

    /// <summary>
    /// SmartBanner has no case of its own and shares the plain Banner size. Adaptive is worked out
    /// from the screen width at each call, so the next request follows a changed width.
    /// </summary>
    public static AdSize SizeOf(CBannerDetails._Type type) => type switch
    {
        CBannerDetails._Type.MediumRectangle => AdSize.MediumRectangle,
        CBannerDetails._Type.FullBanner => AdSize.IABBanner,
        CBannerDetails._Type.Leaderboard => AdSize.Leaderboard,
        CBannerDetails._Type.Adaptive => AdSize.AnchoredAdaptive(Screen.width),
        _ => AdSize.Banner,
    };

    public static AdPosition PositionOf(CAdMediationServer._Location location) => location switch
    {
        CAdMediationServer._Location.TopLeft => AdPosition.TopLeft,
        CAdMediationServer._Location.TopRight => AdPosition.TopRight,
        CAdMediationServer._Location.Bottom => AdPosition.Bottom,
        CAdMediationServer._Location.BottomLeft => AdPosition.BottomLeft,
        CAdMediationServer._Location.BottomRight => AdPosition.BottomRight,
        _ => AdPosition.Top,
    };

    private void HandleBannerLoaded()
    {
        if (m_BannerView != null)
        {
            Log("[ Show Admob Banner ] [ Failed Counter " + m_BannerDetails.m_BannerFailCount.ToString(CultureInfo.InvariantCulture) + " ] ( " + m_BannerDetails.m_AndroidAppID + " )", Logging._LogType.Advertising);
            // Resetting the count sends the next request back to the start of the ladder.
            m_BannerDetails.m_BannerFailCount = 0;
        }
        Log("[ Admob: Banner Loaded ]", Logging._LogType.General);
    }

    private void HandleBannerFailedToLoad(AdError error)
    {
        if (!m_BannerDetails.m_Enabled) return;
        Log("[ Failed Load Admob Banner ' " + error?.Message + " ' ] [ Counter: " + m_BannerDetails.m_BannerFailCount.ToString(CultureInfo.InvariantCulture) + " ]", Logging._LogType.Advertising);
        if (m_BannerView == null) Log("[ AdMob Banner = NULL ]", Logging._LogType.Advertising);
        m_BannerDetails.m_BannerFailCount++;
        var ladder = m_BannerDetails.m_BannerFailArray;
        int last = ladder.Count > 0 ? ladder[^1].m_FailCount : 0;
        // With the default ladder the last rung starts at 6, so the eleventh failure in a row
        // switches banners off; with an empty ladder it is the fifth.
        if (m_BannerDetails.m_BannerFailCount >= last + 5) m_BannerDetails.m_Enabled = false;
        m_BannerView?.Destroy();
        m_BannerView = null;
        // Set even when banners have just been switched off; the request then stops at its
        // m_Enabled check.
        m_RequestBannerAdTimer = 2.5f;
    }

    public override void ShowBanner()
    {
        if (m_BannerView == null || !m_BannerDetails.m_Enabled) return;
        Log("[ AdMob: Show Banner ]", Logging._LogType.General);
        m_BannerView.Show();
    }

    public override void HideBanner() => m_BannerView?.Hide();

    /// <summary>
    /// True while a banner object is held, so also while it is loading or after HideBanner.
    /// </summary>
    public override bool IsBannerVisible() => m_BannerView != null;

    /// <summary>
    /// Drops only the banner; the timers keep running and the other formats are untouched.
    /// </summary>
    public override void Destroy()
    {
        m_BannerView?.Destroy();
        m_BannerView = null;
    }
}
