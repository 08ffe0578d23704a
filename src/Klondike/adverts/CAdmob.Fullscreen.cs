/*
 * Requests, shows and follows interstitials and rewarded videos. ForcedFixedUpdate calls the two
 * CreateAndRequest methods when their timers run out; the load callbacks store the advert and
 * attach its handlers, and closing or failing sets the timer for the next round. A rewarded video
 * is settled in stages: the reward callback sets m_HaveVideoWatched, the close handler sets
 * m_SendMessageAfterWatchingVideo, and the next update step runs RewardedCloseStep, which
 * processes the message lists. Failures are counted for each format, and enough of them stop its
 * requests or switch it off.
 */
using System.Globalization;
using Engine;
using Klondike.Core;

namespace Advertising;

/// <summary>Full-screen (interstitial) adverts and rewarded videos of the provider.</summary>
public sealed partial class CAdmob
{
    public override bool FullscreenAllowed() => m_FullscreenDetails.m_Enabled;

    public override bool IsFullscreenLoaded() => m_Fullscreen != null && m_Fullscreen.CanShowAd();

    public override void ShowFullscreen()
    {
        // Both this flag and the timer below are needed: after a show the timer is set to 3 while
        // the flag stays true, and a rewarded video clears the flag.
        if (!m_IsFullscreenAllowed)
        {
            Log("[ ADMOB: Fullscreen Advert Is Not Allowed ]", Logging._LogType.General);
            return;
        }
        if (m_FullscreenShowTimer > 0f)
        {
            Log("[ ADMOB: FullscreenAtStart Timer Needs To Expire First Before Showing Fullscreen Advert ]", Logging._LogType.General);
            return;
        }
        // With app-open adverts disallowed, the first call to get this far only releases the
        // start-up and restores the permission; it shows nothing, and the next call goes on
        // normally.
        if (Server != null && !Server.m_GenericSettings.m_OpenAtStartAllowed)
        {
            Log("[ ADMOB: FullscreenAtStart Disabled, this is usually a one time option.  Caused by either GDPR or ATT ]", Logging._LogType.Advertising);
            ReleaseStartup(closedFirst: false);
            Server.m_GenericSettings.m_OpenAtStartAllowed = true;
            return;
        }
        if (m_Fullscreen == null) return;
        try
        {
            if (m_Fullscreen.CanShowAd())
            {
                m_Fullscreen.Show();
                // Set after Show so that a throw leaves the timer alone; further shows wait 3 s of
                // focused time.
                m_FullscreenShowTimer = 3f;
            }
        }
        catch (Exception)
        {
            // A show that fails inside the network's call shows nothing; the next request replaces the advert.
        }
    }

    public override void ForceLoadFullscreenAdvert()
    {
        Log("[ ForceLoadFullscreenAdvert ]", Logging._LogType.Advertising);
        CreateAndRequestFullscreenAdvert();
    }

    public void CreateAndRequestFullscreenAdvert()
    {
        // Ten counted failures end the requests: at 9 a request still goes out, at 10 it returns
        // here. HandleInterstitialClosed sets the counter back to 0.
        if (m_FullscreenFailCounter > 9)
        {
            Log("[ Admob: Fullscreen: We Have tried to many times ( " + m_FullscreenFailCounter.ToString(CultureInfo.InvariantCulture) + " ) ]", Logging._LogType.General);
            return;
        }
        Log("[ Admob: CreateAndRequestFullscreenAdvert ]", Logging._LogType.General);
        try
        {
            if (m_Fullscreen != null && m_Fullscreen.CanShowAd())
            {
                Log("[ CreateAndRequestFullscreenAdvert: We Already Have A Fullscreen Advert ]", Logging._LogType.General);
                return;
            }
            string unitId = TestAds ? m_AdMobFullscreenTestId : m_FullscreenDetails.m_AndroidAppID;
            if (unitId.Length < 6)
            {
                Log("[ CreateAndRequestFullscreenAdvert: Missing AppID  ]", Logging._LogType.Advertising);
                return;
            }
            var request = new AdRequest();
            if (Preferences.HasKey(PreferenceKeys.Npa))
            {
                string npa = Preferences.GetString(PreferenceKeys.Npa);
                Log("[ CreateAndRequestFullscreenAdvert: Initialise AdRequest and NPA [ NPA: " + npa + " ]", Logging._LogType.Advertising);
                // The extra is added only when a value is stored and the consent manager hands it
                // over; whatever is not "0" is sent as "1". Unlike in BannerRequest, a missing
                // value adds nothing.
                if (GDPRConsent.Instance != null && GDPRConsent.Instance.m_SetNPAPlayerPrefFlag) request.Extras["npa"] = npa == "0" ? "0" : "1";
            }
            Client.LoadInterstitial(unitId, request, OnFullscreenLoaded);
        }
        catch (Exception)
        {
            m_FullscreenFailCounter++;
            Log("[ ERROR: Error within the 'CreateAndRequest' Method ]", Logging._LogType.General);
        }
    }

    private void OnFullscreenLoaded(IInterstitialAd ad, AdError error)
    {
        if (ad != null && error == null)
        {
            m_Fullscreen = ad;
            ad.OnAdFullScreenContentFailed += HandleFullscreenShowFailure;
            ad.OnAdFullScreenContentOpened += HandleInterstitialOpened;
            ad.OnAdFullScreenContentClosed += HandleInterstitialClosed;
            return;
        }
        Log("[ CreateAndRequestFullscreenAdvert: ERROR: " + error?.Message + " ]", Logging._LogType.General);
        // The start-up may still be waiting, so a failed load releases it; once it has been
        // released this does nothing.
        ReleaseStartup(closedFirst: false);
        m_RequestFullscreenTimer = 3f;
        m_FullscreenFailCounter++;
        m_Fullscreen?.Destroy();
        m_Fullscreen = null;
    }

    private void HandleFullscreenShowFailure(AdError error)
    {
        try
        {
            m_Fullscreen?.Destroy();
        }
        catch (Exception)
        {
            // The advert is dropped whatever its destroy says.
        }
        m_Fullscreen = null;
        m_RequestFullscreenTimer = 3f;
        m_FullscreenFailCounter++;
        // The tenth counted failure also switches the format off if it is a failed show, so
        // FullscreenAllowed answers false from then on; a failed load only raises the counter.
        if (m_FullscreenFailCounter > 9) m_FullscreenDetails.m_Enabled = false;
    }

    private void HandleInterstitialOpened()
    {
        Log("[ AdMob: HandleInterstitialOpened ]", Logging._LogType.Advertising);
        ClearCurrentTouch();
    }

    /// <summary>
    /// An interstitial serves once: it is destroyed, the failure count starts again from 0 and the
    /// next request follows in 3 s.
    /// </summary>
    private void HandleInterstitialClosed()
    {
        Log("[ AdMob: HandleInterstitialClosed ]", Logging._LogType.Advertising);
        m_Fullscreen?.Destroy();
        m_Fullscreen = null;
        m_FullscreenFailCounter = 0;
        ClearCurrentTouch();
        m_RequestFullscreenTimer = 3f;
    }

    /// <summary>
    /// Called on opening and closing, so a touch held from before the advert is not carried on in
    /// the game.
    /// </summary>
    private static void ClearCurrentTouch()
    {
        if (CGame_Controller.Instance != null) CGame_Controller.Instance.m_Touch = null;
    }

    // ------------------------------------------------------------------ rewarded

    public override bool IsVideoLoaded() => m_RewardedVideo != null && m_RewardedVideo.CanShowAd();

    public void CreateAndRequestRewardedVideo()
    {
        if (!m_RewardedVideoDetails.m_Enabled) return;
        if (m_RewardedVideo != null)
        {
            RequestRewardedVideo();
            return;
        }
        m_InternalRewardedVideoAppID = m_RewardedVideoDetails.m_AndroidAppID;
        Log("[ CreateAndRequestRewardedVideo ]", Logging._LogType.Advertising);
        RequestRewardedVideo();
        m_RequestRewardedVideoTimer = 5f;
    }

    public void RequestRewardedVideo()
    {
        if (!m_RewardedVideoDetails.m_Enabled) return;
        // Whatever video is held is dropped, even a showable one; the null field is what lets
        // ForcedFixedUpdate ask again.
        m_RewardedVideo?.Destroy();
        m_RewardedVideo = null;
        m_InternalRewardedVideoAppID = TestAds ? m_AdMobRewardedTestId : m_RewardedVideoDetails.m_AndroidAppID;
        try
        {
            Client.LoadRewarded(m_InternalRewardedVideoAppID, new AdRequest(), OnRewardedLoaded);
        }
        catch (Exception e)
        {
            LogError("Rewarded ad failed to load an ad: " + e.Message);
        }
    }

    /// <summary>
    /// A failed load is only logged: the field stays null and ForcedFixedUpdate asks again when its
    /// timer runs out. It does not use up m_FailedCheckAmount, which counts failed shows.
    /// </summary>
    private void OnRewardedLoaded(IRewardedAd ad, AdError error)
    {
        if (ad == null || error != null)
        {
            LogError("Rewarded ad failed to load an ad");
            return;
        }
        m_RewardedVideo = ad;
        ad.OnAdFullScreenContentFailed += HandleRewardedShowFailure;
        ad.OnAdFullScreenContentOpened += HandleRewardBasedVideoOpened;
        ad.OnAdFullScreenContentClosed += HandleRewardBasedVideoClosed;
        Util.ProcessMessages(this, m_RewardedVideoDetails.m_OnLoadedMessages);
    }

    public override void ShowRewaredVideo()
    {
        if (!m_RewardedVideoDetails.m_Enabled) return;
        if (m_RewardedVideo != null && m_RewardedVideo.CanShowAd())
        {
            // Cleared before the show, so a reward left from an earlier video cannot pay out for
            // this one.
            m_HaveVideoWatched = false;
            try
            {
                m_RewardedVideo.Show(HandleRewardBasedVideoRewarded);
            }
            catch (Exception e)
            {
                HandleRewardedShowFailure(new AdError(AdErrorCodes.ShowInternalError, e.Message));
            }
        }
        else
        {
            RequestRewardedVideo();
        }
        m_FullscreenShowTimer = 3f;
        // Set last, so it replaces the 5 s of a show that threw. When it runs out,
        // ForcedFixedUpdate asks for a video only if none is held.
        m_RequestRewardedVideoTimer = 1f;
    }

    private void HandleRewardBasedVideoOpened()
    {
        Log("[ HandleRewardBasedVideoOpened ]", Logging._LogType.General);
        // Stops the show timer while the video is open, so its 3 s start to count only after the
        // close.
        m_InFocus = false;
        m_IsFullscreenAllowed = false;
        m_FullscreenShowTimer = 3f;
    }

    /// <summary>The network says the video ran to its end: only this earns the reward.</summary>
    private void HandleRewardBasedVideoRewarded(Reward reward)
    {
        Log("[ HandleRewardBasedVideoRewarded ]", Logging._LogType.General);
        m_HaveVideoWatched = true;
        m_RequestRewardedVideoTimer = 5f;
        m_RewardedVideoDetails.m_Enabled = true;
    }

    private void HandleRewardBasedVideoClosed()
    {
        Log("[ HandleRewardBasedVideoClosed ]", Logging._LogType.General);
        if (!m_RewardedVideoDetails.m_Enabled) return;
        m_RequestRewardedVideoTimer = 5f;
        m_InFocus = true;
        m_IsFullscreenAllowed = false;
        m_FullscreenShowTimer = 3f;
        m_RewardedVideoDetails.m_Enabled = true;
        RequestRewardedVideo();
        // Leaves the messages to the next update step, after the next video has been requested.
        m_SendMessageAfterWatchingVideo = true;
    }

    /// <summary>
    /// The closed list runs for each video settled here, the watched list only if the reward
    /// callback came before this step. The flag is cleared afterwards so that one reward pays once.
    /// </summary>
    private void RewardedCloseStep()
    {
        Log("[ Rewarded Video Closed ]", Logging._LogType.Advertising);
        Util.ProcessMessages(this, m_RewardedVideoDetails.m_OnClosedVideoMessages);
        if (m_HaveVideoWatched)
        {
            Log("[ Rewarded Video Process Messages ]", Logging._LogType.General);
            Util.ProcessMessages(this, m_RewardedVideoDetails.m_OnWatchedMessages);
        }
        m_HaveVideoWatched = false;
        m_RequestRewardedVideoTimer = 2.5f;
        m_SendMessageAfterWatchingVideo = false;
        m_RewardedVideoDetails.m_Enabled = true;
    }

    private void HandleRewardedShowFailure(AdError error)
    {
        Log("[ Rewarded Video Failed to Load ] " + error?.Message, Logging._LogType.General);
        Util.ProcessMessages(this, m_RewardedVideoDetails.m_OnFailedMessages);
        // With the default 5, four failures leave the format on, and the fifth switches it off and
        // also processes the total-failure list. Nothing in this class raises the count again, so
        // the failures need not be consecutive.
        m_RewardedVideoDetails.m_FailedCheckAmount--;
        if (m_RewardedVideoDetails.m_FailedCheckAmount <= 0)
        {
            Log("[ Total Failure Loading Rewarded Ads, we need to try something else! ]", Logging._LogType.General);
            m_RewardedVideoDetails.m_Enabled = false;
            Util.ProcessMessages(this, m_RewardedVideoDetails.m_OnTotalFailedMessages);
        }
        else
        {
            m_RequestRewardedVideoTimer = 5f;
            m_RewardedVideoDetails.m_Enabled = true;
        }
    }
}
