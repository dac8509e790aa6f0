using Vesk.Engine;
using Vesk.Engine.Platform;

namespace _JX_;

/// <summary>
/// The advertising gate: actions offered for an advert run at once, after an advert, or are refused with a toast,
/// by whether the player is online, two values of the player's record, the caller's wish and whether an advert is
/// loaded. The service's notices only arm the gate; the waiting action runs from the per-frame update about a
/// second later. A waiting action belongs to the scene it was asked in: once the scene is switched it is dropped.
/// </summary>
public partial class _PM_
{
    /// <summary>The handle value that is 1 when this account gets no adverts (the gate then acts as offline).</summary>
    public const int AdsUnavailableHandle = 11;
    /// <summary>The record counter that is 1 when this account's adverts are skipped and the action granted at once.</summary>
    public const int AdsSkippedRecord = 7;

    // The scene switch count when the waiting action was kept.
    int m_nAdSceneSwitch;
    // A rewarded video is being loaded: its loaded or failed notice is still to come.
    bool m_bRewardLoading;

    /// <summary>Initialises the service and starts loading both advert kinds; once, when the manager is made.</summary>
    public void InitAds()
    {
        var service = AdvertService.Current;
        m_nAdSceneSwitch = SceneManager.sceneSwitchCount;
        service.Initialize(GameSetting.S.m_szAdAppId);
        var video = service.RewardedVideo;
        m_rewardBasedVideo = video;
        video.OnAdLoaded += HandleRewardBasedVideoLoaded;
        video.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        video.OnAdOpening += HandleRewardBasedVideoOpened;
        video.OnAdStarted += HandleRewardBasedVideoStarted;
        video.OnAdRewarded += HandleRewardBasedVideoRewarded;
        video.OnAdClosed += HandleRewardBasedVideoClosed;
        video.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        RequestRewardBasedVideo();
        RequestFullBasedVideo();
    }

    public void RequestRewardBasedVideo()
    {
        if (m_rewardBasedVideo == null) return;
        m_bRewardLoading = true;
        m_rewardBasedVideo.LoadAd(AdRequest.Empty, GameSetting.S.m_szAdRewardUnitId);
    }

    /// <summary>Replaces the interstitial with a new one and loads it.</summary>
    public void RequestFullBasedVideo()
    {
        m_fullBasedVideo?.Destroy();
        var ad = AdvertService.Current.CreateInterstitial(GameSetting.S.m_szAdInterstitialUnitId);
        m_fullBasedVideo = ad;
        ad.OnAdLoaded += HandleOnAdLoaded;
        ad.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        ad.OnAdOpening += HandleOnAdOpened;
        ad.OnAdClosed += HandleOnAdClosed;
        ad.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        ad.LoadAd(AdRequest.Empty);
    }

    /// <summary>
    /// The rewarded gate. Without a loaded video the player gets the toast and a new load starts, so one failed
    /// load never leaves every later claim doing nothing.
    /// </summary>
    public void RequestReward(Action? actionAd, bool bDirectShow)
    {
        if (GateDecides(actionAd, bDirectShow)) return;
        if (m_rewardBasedVideo?.IsLoaded() == true)
        {
            KeepAction(actionAd);
            m_rewardBasedVideo.Show();
            return;
        }
        m_callAdReceive = null;
        NotifySystem.Open("label", "45", 0);
        if (!m_bRewardLoading) RequestRewardBasedVideo();
    }

    /// <summary>The interstitial gate: without a loaded interstitial the action runs at once.</summary>
    public void RequestFullAD(Action? actionAd, bool bDirectShow)
    {
        if (GateDecides(actionAd, bDirectShow)) return;
        if (m_fullBasedVideo?.IsLoaded() == true)
        {
            KeepAction(actionAd);
            m_fullBasedVideo.Show();
            return;
        }
        // It ran; kept, it would read as a waiting action that a later scene switch drops.
        m_callAdReceive = null;
        actionAd?.Invoke();
    }

    /// <summary>
    /// The rows both gates share: armed (the action is dropped), adverts skipped for this account (it runs), and
    /// offline or no adverts for this account (it runs when shown directly, else the toast). False when an advert
    /// is wanted.
    /// </summary>
    bool GateDecides(Action? actionAd, bool bDirectShow)
    {
        if (m_bAdCallBack) return true;
        if (m_bConnectPlay && m_User.m_byHandleValue[AdsUnavailableHandle] != 1)
        {
            if (m_User.m_nRecord[AdsSkippedRecord] != 1) return false;
            actionAd?.Invoke();
            return true;
        }
        if (bDirectShow) actionAd?.Invoke();
        else NotifySystem.Open("label", "45", 0);
        return true;
    }

    void KeepAction(Action? actionAd)
    {
        m_callAdReceive = actionAd;
        m_nAdSceneSwitch = SceneManager.sceneSwitchCount;
    }

    void ArmAdCallBack()
    {
        m_bAdCallBack = true;
        m_fTimeCheck = 1;
    }

    /// <summary>Runs a due action, in the first frame in which more than a second of frame time has passed since the arming.</summary>
    protected override void Update()
    {
        if ((m_callAdReceive != null || m_bAdCallBack) && m_nAdSceneSwitch != SceneManager.sceneSwitchCount)
        {
            // What the action would act on went with its scene.
            if (m_callAdReceive != null) Log.Info("The advert's action was dropped: its scene has been left");
            m_callAdReceive = null;
            m_bAdCallBack = false;
            m_nAdSceneSwitch = SceneManager.sceneSwitchCount;
        }
        if (!m_bAdCallBack) return;
        m_fTimeCheck -= Time.deltaTime;
        if (m_fTimeCheck >= 0) return;
        // Cleared before it runs, so an action that throws is not run again next frame.
        var action = m_callAdReceive;
        m_callAdReceive = null;
        try { action?.Invoke(); }
        finally { m_bAdCallBack = false; }
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => m_bRewardLoading = false;

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => m_bRewardLoading = false;

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args)
    {
    }

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args)
    {
    }

    public void HandleRewardBasedVideoRewarded(object? sender, AdRewardEventArgs args)
    {
        RequestRewardBasedVideo();
        ArmAdCallBack();
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) => RequestRewardBasedVideo();

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args)
    {
    }

    public void HandleOnAdLoaded(object? sender, EventArgs args)
    {
    }

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
    }

    public void HandleOnAdOpened(object? sender, EventArgs args)
    {
    }

    /// <summary>No new interstitial is loaded: one per run.</summary>
    public void HandleOnAdClosed(object? sender, EventArgs args) => ArmAdCallBack();

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args)
    {
    }
}
