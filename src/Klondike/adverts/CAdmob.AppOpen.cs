/*
 * Loads, shows and follows up the app-open advert. LoadOpenAtStart asks the client for one,
 * OnAppOpenLoaded stores it in m_OpenAtStart and passes it to ShowAppOpenAd, which attaches the
 * event handlers and queues PresentAppOpen on the main thread. The closed and failed handlers then
 * re-arm the full-screen timers that ForcedFixedUpdate counts down, and release the start-up
 * lists. OnAppStateChanged measures the time spent minimised and either repeats the load or hands
 * over to ShowFullscreen. The two sent flags guard the lists, so overlapping routes may call
 * ReleaseStartup freely.
 */
using Engine;
using Klondike.Core;

namespace Advertising;

/// <summary>
/// The app-open advert at start and on return to the foreground. The start-up waits on the two
/// app-open lists, so every route that ends the advert releases them; each list is processed once
/// in a run, so no later advert (nor a full-screen failure) replays the start-up during play.
/// </summary>
public sealed partial class CAdmob
{
    /// <summary>
    /// Preference that holds "0" from just before a show until the close handler writes "1", so a
    /// "0" found later means that handler was not reached. Written only with the consent manager's
    /// error check on.
    /// </summary>
    public const string OpenAtStartClosedCorrectlyKey = "openAtStartAdClosedCorrectly";

    /// <summary>How long the window must have been minimised before coming back shows an app-open advert.</summary>
    public float m_MinimisedSecondsBeforeAdvert = 30f;

    [RuntimeState] private bool m_StartupLoadedSent;
    [RuntimeState] private bool m_StartupClosedSent;
    /// <summary>
    /// Real time in seconds at which the window was minimised; -1 means no minimise is pending.
    /// </summary>
    [RuntimeState] private double m_MinimisedAt = -1;

    /// <summary>True once both app-open lists have been processed, which lets the start-up go on.</summary>
    public bool StartupReleased => m_StartupLoadedSent && m_StartupClosedSent;

    private void SendStartupLoaded()
    {
        if (m_StartupLoadedSent) return;
        // The flag is set before the messages go out, so a message that leads back here cannot
        // process the list twice.
        m_StartupLoadedSent = true;
        Util.ProcessMessages(this, m_OpenAtStartDetails.m_OnLoadedMessages);
    }

    private void SendStartupClosed()
    {
        if (m_StartupClosedSent) return;
        m_StartupClosedSent = true;
        Util.ProcessMessages(this, m_OpenAtStartDetails.m_OnClosedMessages);
    }

    /// <summary>Processes whichever app-open list has not run yet, in the order the route gives.</summary>
    private void ReleaseStartup(bool closedFirst)
    {
        if (closedFirst)
        {
            SendStartupClosed();
            SendStartupLoaded();
        }
        else
        {
            SendStartupLoaded();
            SendStartupClosed();
        }
    }

    /// <summary>
    /// Gives focus back so that the show timer counts again, and sets both timers in seconds. With
    /// (1.5, 2), ShowFullscreen may pass after 1.5 s and the next interstitial is requested after 2
    /// s, unless loading is manual.
    /// </summary>
    private void ArmAfterAppOpen(float showTimer, float requestTimer)
    {
        m_InFocus = true;
        m_FullscreenShowTimer = showTimer;
        m_RequestFullscreenTimer = requestTimer;
    }

    public void LoadOpenAtStart(bool _showAfterLoad)
    {
        // Stays false until this advert is closed or fails to present, so a return to the
        // foreground meanwhile does not start a second load.
        m_InitialOpenAtStartClosed = false;
        Log("[ ADMOB: LoadOpenAtStart ]", Logging._LogType.Advertising);
        if (Server == null)
        {
            Log("[ ADMOB: Advertising.CAdMediationServer.Instance == null ]", Logging._LogType.Advertising);
            return;
        }
        // No advert is loaded on this route, so no close event will come and the lists must be
        // released here. ShowFullscreen later sets the permission back to true.
        if (!Server.m_GenericSettings.m_OpenAtStartAllowed)
        {
            Log("[ ADMOB: OpenAtStart Disabled, this is usually a one time option.  Caused by either GDPR or ATT ]", Logging._LogType.Advertising);
            ArmAfterAppOpen(1.5f, 2f);
            ReleaseStartup(closedFirst: false);
            return;
        }
        Log("[ ADMOB: LoadOpenAtStart ]", Logging._LogType.General);
        m_OpenAtStart?.Destroy();
        m_OpenAtStart = null;
        try
        {
            Log("[ AppOpenAd Initialising ]", Logging._LogType.General);
            string unitId = TestAds ? m_AdMobOpenAtStartTestId : m_OpenAtStartDetails.m_AndroidAppID;
            if (unitId.Length < 3)
            {
                Log("[ AppOpenAd: Invalid OpenAtStart Id ]", Logging._LogType.General);
                ArmAfterAppOpen(0.5f, 0.5f);
                ReleaseStartup(closedFirst: true);
                return;
            }
            var request = new AdRequest();
            Log("[ ADMOB: AppOpenAd ] " + unitId, Logging._LogType.Advertising);
            try
            {
                Client.LoadAppOpen(unitId, request, (ad, error) => OnAppOpenLoaded(ad, error, _showAfterLoad));
            }
            catch (Exception)
            {
                Log("[ Error: Error within the 'AppOpenAd.Load' ]", Logging._LogType.General);
                ArmAfterAppOpen(1.5f, 2f);
                ReleaseStartup(closedFirst: true);
            }
        }
        catch (Exception)
        {
            Log("[ Error: Error within the 'LoadOpenAtStart' method ]", Logging._LogType.General);
            ReleaseStartup(closedFirst: true);
        }
    }

    private void OnAppOpenLoaded(IAppOpenAd ad, AdError error, bool showAfterLoad)
    {
        if (ad == null || error != null)
        {
            Log("[ ADMOB: AppOpenAd.Load: ERROR ] " + error?.Message, Logging._LogType.Advertising);
            m_OpenAtStart = null;
            ArmAfterAppOpen(1.5f, 2f);
            // A failed load has no close event to wait for, so the closed list goes first here and
            // the loaded list follows below.
            SendStartupClosed();
        }
        else
        {
            m_OpenAtStart = ad;
            if (showAfterLoad) ShowAppOpenAd();
        }
        // Runs on success too: the start-up then still waits for the closed list. If ShowAppOpenAd
        // has already released both, the flag makes this a no-op.
        SendStartupLoaded();
    }

    public void ShowAppOpenAd()
    {
        // Blocks interstitials until ForcedFixedUpdate finds the show timer run out while in
        // focus.
        m_IsFullscreenAllowed = false;
        Log("[ AppOpenAd ShowAppOpenAd ]", Logging._LogType.General);
        if (m_OpenAtStartDetails.m_AndroidAppID.Length < 3)
        {
            Log("[ AppOpenAd: Invalid OpenAtStart Id ]", Logging._LogType.General);
            ReleaseStartup(closedFirst: true);
            return;
        }
        bool errorCheck = Consent != null && Consent.m_EnableOpenAtStartErrorCheck;
        if (errorCheck)
        {
            // Saved before the show, so the mark is already stored if the run ends while the
            // advert is open.
            Preferences.SetString(OpenAtStartClosedCorrectlyKey, "0");
            Preferences.Save();
        }
        try
        {
            // The local copy ties the queued call to this advert, so PresentAppOpen can notice
            // that m_OpenAtStart has changed since.
            var ad = m_OpenAtStart;
            if (ad == null)
            {
                Log("[ AppOpenAd: m_OpenAtStart == null ]", Logging._LogType.General);
                ReleaseStartup(closedFirst: false);
                return;
            }
            if (errorCheck) Log("[ AppOpenAd: Reset The OpenOnLoad Advert Flag ]", Logging._LogType.General);
            m_ShowOnLoad = false;
            // Handlers are attached before the show is queued so no event is missed, and each hops
            // to the main thread because it touches game state.
            ad.OnAdFullScreenContentClosed += () => Client.RunOnMainThread(HandleAppOpenClosed);
            ad.OnAdFullScreenContentFailed += e => Client.RunOnMainThread(() => HandleAppOpenFailed(e));
            ad.OnAdFullScreenContentOpened += () => Client.RunOnMainThread(SendStartupLoaded);
            Client.RunOnMainThread(() => PresentAppOpen(ad));
        }
        catch (Exception)
        {
            Log("[ ERROR: Error Within the 'ShowAppOpenAd' Method ]", Logging._LogType.General);
            ArmAfterAppOpen(1.5f, 2f);
            ReleaseStartup(closedFirst: false);
        }
    }

    /// <summary>On the main loop, when its turn comes: an advert that can no longer show (or whose show throws) lets the start-up go on.</summary>
    private void PresentAppOpen(IAppOpenAd ad)
    {
        try
        {
            // LoadOpenAtStart or OnAppStateChanged may have destroyed or replaced the advert
            // between the queueing and this call. After Show returns, the event handlers take
            // over, hence the early return.
            if (ad == m_OpenAtStart && ad.CanShowAd())
            {
                Log("[ AppOpenAd: m_OpenAtStart.CanShowAd() ]", Logging._LogType.General);
                ad.Show();
                return;
            }
            Log("[ AppOpenAd: the advert can no longer be shown ]", Logging._LogType.General);
        }
        catch (Exception e)
        {
            Log("[ ERROR: Error Within the 'ShowAppOpenAd' Method ] " + e.Message, Logging._LogType.General);
        }
        ArmAfterAppOpen(1.5f, 2f);
        m_InitialOpenAtStartClosed = true;
        ReleaseStartup(closedFirst: false);
    }

    private void HandleAppOpenClosed()
    {
        Log("[ AppOpenAd: Closed ]", Logging._LogType.General);
        m_InitialOpenAtStartClosed = true;
        ArmAfterAppOpen(1.5f, 2f);
        if (Consent != null && Consent.m_EnableOpenAtStartErrorCheck)
        {
            Log("[ AppOpenAd: We showed and closed the advert correctly.  So Save the flag to say so. ]", Logging._LogType.General);
            Preferences.SetString(OpenAtStartClosedCorrectlyKey, "1");
            Preferences.Save();
        }
        SendStartupClosed();
    }

    private void HandleAppOpenFailed(AdError error)
    {
        Log("AppOpenAd present failed, error: " + error?.Message, Logging._LogType.General);
        ArmAfterAppOpen(1.5f, 2f);
        m_InitialOpenAtStartClosed = true;
        ReleaseStartup(closedFirst: false);
    }

    /// <summary>
    /// Focus comes and goes with every switch to another window on the desktop, so it is only
    /// logged; the network's app-state notification (minimised and back) is what may show an advert.
    /// </summary>
    protected override void OnFocus(bool hasFocus) =>
        Log("[ Admob: OnApplicationFocus ( " + (hasFocus ? "True" : "False") + " ) ]", Logging._LogType.Advertising);

    public void OnAppStateChanged(AppState state)
    {
        Log("[ Admob: OnAppStateChanged " + state + " ]", Logging._LogType.Advertising);
        if (state == AppState.Background)
        {
            m_MinimisedAt = Time.realtimeSinceStartup;
            return;
        }
        // Minimised at 100 s and back at 120 s gives 20, below the default 30, so nothing shows;
        // back at 135 s gives 35 and passes. A return with no recorded minimise counts as 0 s
        // away.
        double away = m_MinimisedAt < 0 ? 0 : Time.realtimeSinceStartup - m_MinimisedAt;
        m_MinimisedAt = -1;
        if (m_FullscreenShowTimer > 0f || !m_AndroidRefocusedAds || away < m_MinimisedSecondsBeforeAdvert) return;
        try
        {
            Log("[ Admob: _state == AppState.Foreground ]", Logging._LogType.Advertising);
            m_OpenAtStart?.Destroy();
            m_OpenAtStart = null;
            // The consent manager's flag chooses an interstitial; otherwise a new app-open advert
            // is loaded and shown, but only after the previous one has finished.
            if (Consent != null && Consent.m_UseFullscreenRefocusAds) ShowFullscreen();
            else if (m_InitialOpenAtStartClosed) LoadOpenAtStart(true);
        }
        catch (Exception e)
        {
            Log("[ Admob Error: " + e.Message + " ]", Logging._LogType.General);
        }
    }
}
