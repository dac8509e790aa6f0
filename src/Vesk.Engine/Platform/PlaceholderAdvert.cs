/*
 * Simulates adverts without a network: each advert object runs a small state machine for its load
 * and another for its show. The public calls only change state and set due points; the service's
 * Step calls later move that state on, build or remove the panel and raise the notices. Frame,
 * time, mode, scripts and the log of calls all come from the shared AdvertService. RewardedVideo
 * and Interstitial add the event lists and turn each Notice into its event through Deliver, while
 * AdvertPanel builds what the player sees. A show needs a finished load first and uses it up.
 */
using System.Globalization;
using System.Numerics;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Vesk.Engine.Platform;

/// <summary>
/// One advert of the stand-in: its load and its show, stepped by the service once per frame. A load and a show
/// are apart: a new load may run while the last show is still on screen.
/// </summary>
internal abstract class PlaceholderAdvert(AdvertService service, string name)
{
    /// <summary>
    /// StartLoad sets Loading from any state, so asking again discards a video already loaded until
    /// the new load ends.
    /// </summary>
    enum LoadState { Idle, Loading, Loaded }

    /// <summary>
    /// Opening covers the gap between Show and the Step that builds the panel; IsShowing is already
    /// true during it.
    /// </summary>
    enum ShowState { None, Opening, OnScreen }

    protected readonly AdvertService Service = service;
    public readonly string Name = name;

    LoadState _load;
    AdLoadEnd _loadEnd;
    int _loadFrame;
    double _loadTime;
    /// <summary>
    /// Chooses which due point Step compares: _loadTime when true, _loadFrame when false.
    /// </summary>
    bool _timedLoad;

    ShowState _show;
    int _openFrame;
    double _openedAt;
    (AdShowEnd End, int Frames)? _scripted;
    int _endFrame;
    bool _closeAsked;
    /// <summary>
    /// The number now on the label; -1 matches no countdown value, so the first ShowSeconds after
    /// opening writes its text.
    /// </summary>
    int _shownSeconds = -1;
    UiLabel? _countdown;

    public GameObject? PanelRoot { get; private set; }
    public bool Destroyed { get; private set; }
    public bool IsShowing => _show != ShowState.None;

    protected abstract bool IsRewarded { get; }

    protected void StartLoad()
    {
        if (Destroyed) return;
        _load = LoadState.Loading;
        var script = Service.ScriptOf(this);
        _timedLoad = false;
        if (script != null)
        {
            // Takes one step off the script for each load asked for, even if that load is later
            // restarted.
            var (end, frames) = script.NextLoad();
            _loadEnd = end;
            // With frames 1 at frame 20, the load falls due in the first Step that sees frame 21
            // or later.
            _loadFrame = Service.Frame + frames;
        }
        else if (Service.Mode == AdMode.None)
        {
            _loadEnd = AdLoadEnd.Fails;
            _loadFrame = Service.Frame + 1;
        }
        else
        {
            _loadEnd = AdLoadEnd.Loads;
            _timedLoad = true;
            _loadTime = Service.Now + AdvertService.LoadSeconds;
        }
    }

    public bool IsLoaded() => !Destroyed && _load == LoadState.Loaded;

    public void Show()
    {
        if (Destroyed) return;
        if (_load != LoadState.Loaded)
        {
            Service.Record(Name + " show: not loaded");
            return;
        }
        // Refusing here leaves the load in place and uses no script step, so the same advert can
        // be shown later.
        if (Service.Showing())
        {
            Service.Record(Name + " show: another advert is on screen");
            return;
        }
        Service.Record(Name + " show");
        _load = LoadState.Idle;
        _show = ShowState.Opening;
        // Opening waits for a later frame, so no notice is raised inside Show, even when a loaded
        // handler calls it during Step.
        _openFrame = Service.Frame + 1;
        // Stays null when there is no script; Step then runs the countdown instead of a frame
        // count.
        _scripted = Service.ScriptOf(this)?.NextShow();
        _closeAsked = false;
    }

    /// <summary>
    /// Ends load and show silently: no closed notice follows, because Raise drops everything once
    /// Destroyed is set. Resetting _show also makes IsShowing false for a show cut short.
    /// </summary>
    protected void MarkDestroyed()
    {
        if (Destroyed) return;
        Service.Record(Name + " destroy");
        Destroyed = true;
        _load = LoadState.Idle;
        _show = ShowState.None;
        ClosePanel();
    }

    /// <summary>
    /// Handles the load before the show, and reads the state again after each notice because
    /// handlers may call LoadAd, Show or Destroy from within it.
    /// </summary>
    public void Step()
    {
        if (Destroyed) return;
        if (_load == LoadState.Loading && _loadEnd != AdLoadEnd.NeverEnds
            && (_timedLoad ? Service.Now >= _loadTime : Service.Frame >= _loadFrame))
        {
            if (_loadEnd == AdLoadEnd.Loads)
            {
                // Set before the notice, so a handler already sees IsLoaded as true and can call
                // Show, and its change is not overwritten afterwards.
                _load = LoadState.Loaded;
                Raise(Notice.Loaded);
            }
            else
            {
                _load = LoadState.Idle;
                Raise(Notice.FailedToLoad);
            }
        }
        if (_show == ShowState.Opening && Service.Frame >= _openFrame)
        {
            _show = ShowState.OnScreen;
            _openedAt = Service.Now;
            // Scripted frames count from the opening, not from Show: opened at frame 11 with 3
            // frames, the show ends at frame 14.
            _endFrame = Service.Frame + (_scripted?.Frames ?? 0);
            OpenPanel();
            Raise(Notice.Opening);
            if (IsRewarded) Raise(Notice.Started);
        }
        // Also stops here when a handler of the opening or started notice destroyed the advert.
        if (_show != ShowState.OnScreen) return;
        // The close button only sets a flag, so the closing notices come from Step. It wins over
        // both script and countdown and so gives no reward.
        if (_closeAsked)
        {
            End(AdShowEnd.Close);
        }
        else if (_scripted is { } scripted)
        {
            if (Service.Frame >= _endFrame) End(scripted.End);
        }
        else
        {
            // Rounded up, so 2.4 seconds left shows 3 and 0.1 shows 1; at 0 the show ends with the
            // reward.
            var left = AdvertService.CountdownSeconds - (Service.Now - _openedAt);
            if (left <= 0) End(AdShowEnd.Reward);
            else ShowSeconds((int)Math.Ceiling(left));
        }
    }

    /// <summary>
    /// Clears the show and its panel before any notice, so handlers find this advert no longer
    /// showing. Closed comes last, after the reward or leaving notice, for every kind of ending.
    /// </summary>
    void End(AdShowEnd end)
    {
        _show = ShowState.None;
        ClosePanel();
        switch (end)
        {
            case AdShowEnd.Reward:
                if (IsRewarded) Raise(Notice.Rewarded);
                break;
            case AdShowEnd.LeaveApplication:
                Raise(Notice.LeavingApplication);
                break;
        }
        Raise(Notice.Closed);
    }

    void Raise(Notice notice)
    {
        // A handler may have destroyed this advert during an earlier notice of the same step.
        if (Destroyed) return;
        Service.Record(Name + " > " + NoticeName(notice));
        // A throwing handler is logged and the step goes on, so a failure in rewarded does not
        // hold back closed. Handlers subscribed after the throwing one miss that notice.
        try { Deliver(notice); }
        catch (Exception e) { Log.Error("Advert notice '" + NoticeName(notice) + "' of " + Name + " failed: " + e); }
    }

    protected abstract void Deliver(Notice notice);

    /// <summary>
    /// The last arm catches everything else, so a new Notice member needs its own arm or it is
    /// recorded as "leaving application".
    /// </summary>
    static string NoticeName(Notice notice) => notice switch
    {
        Notice.Loaded => "loaded",
        Notice.FailedToLoad => "failed to load",
        Notice.Opening => "opening",
        Notice.Started => "started",
        Notice.Rewarded => "rewarded",
        Notice.Closed => "closed",
        _ => "leaving application",
    };

    void OpenPanel()
    {
        (PanelRoot, _countdown) = AdvertPanel.Build(() => _closeAsked = true);
        _shownSeconds = -1;
        // Fills the label, which is built empty. A scripted show does not update it again, so it
        // keeps the full countdown.
        ShowSeconds((int)Math.Ceiling(AdvertService.CountdownSeconds));
    }

    void ShowSeconds(int seconds)
    {
        if (seconds == _shownSeconds || _countdown == null) return;
        _shownSeconds = seconds;
        _countdown.text = seconds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Removes only the visuals and leaves _show as it is: a show still running goes on to its end
    /// without a label. Calling it again is harmless, as both references are cleared.
    /// </summary>
    public void ClosePanel()
    {
        if (PanelRoot.Alive()) Object.Destroy(PanelRoot);
        PanelRoot = null;
        _countdown = null;
    }

    protected void Subscribed(string notice) => Service.Record(Name + " + " + notice);
}

internal enum Notice { Loaded, FailedToLoad, Opening, Started, Rewarded, Closed, LeavingApplication }

internal sealed class RewardedVideo(AdvertService service) : PlaceholderAdvert(service, "rewarded"), IRewardedVideoAd
{
    EventHandler<EventArgs>? _loaded, _opening, _started, _closed, _leaving;
    EventHandler<AdFailedToLoadEventArgs>? _failed;
    EventHandler<AdRewardEventArgs>? _rewarded;

    protected override bool IsRewarded => true;

    /// <summary>
    /// Adding a handler is recorded as, for example, "rewarded + loaded", while removing one leaves
    /// no record; raised notices use "&gt;" instead.
    /// </summary>
    public event EventHandler<EventArgs>? OnAdLoaded { add { _loaded += value; Subscribed("loaded"); } remove => _loaded -= value; }
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad { add { _failed += value; Subscribed("failed to load"); } remove => _failed -= value; }
    public event EventHandler<EventArgs>? OnAdOpening { add { _opening += value; Subscribed("opening"); } remove => _opening -= value; }
    public event EventHandler<EventArgs>? OnAdStarted { add { _started += value; Subscribed("started"); } remove => _started -= value; }
    public event EventHandler<AdRewardEventArgs>? OnAdRewarded { add { _rewarded += value; Subscribed("rewarded"); } remove => _rewarded -= value; }
    public event EventHandler<EventArgs>? OnAdClosed { add { _closed += value; Subscribed("closed"); } remove => _closed -= value; }
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add { _leaving += value; Subscribed("leaving application"); } remove => _leaving -= value; }

    /// <summary>
    /// The unit is only recorded and logged; it does not reach StartLoad, so it has no influence on
    /// how the load ends.
    /// </summary>
    public void LoadAd(AdRequest request, string unitId)
    {
        Service.Record(Name + " load " + unitId);
        Service.LogUnit("rewarded video", unitId);
        StartLoad();
    }

    protected override void Deliver(Notice notice)
    {
        switch (notice)
        {
            case Notice.Loaded: _loaded?.Invoke(this, EventArgs.Empty); break;
            case Notice.FailedToLoad: _failed?.Invoke(this, new AdFailedToLoadEventArgs(Service.FailureText)); break;
            case Notice.Opening: _opening?.Invoke(this, EventArgs.Empty); break;
            case Notice.Started: _started?.Invoke(this, EventArgs.Empty); break;
            case Notice.Rewarded: _rewarded?.Invoke(this, new AdRewardEventArgs("reward", 1)); break;
            case Notice.Closed: _closed?.Invoke(this, EventArgs.Empty); break;
            case Notice.LeavingApplication: _leaving?.Invoke(this, EventArgs.Empty); break;
        }
    }
}

internal sealed class Interstitial(AdvertService service, string name) : PlaceholderAdvert(service, name), IInterstitialAd
{
    EventHandler<EventArgs>? _loaded, _opening, _closed, _leaving;
    EventHandler<AdFailedToLoadEventArgs>? _failed;

    protected override bool IsRewarded => false;

    public event EventHandler<EventArgs>? OnAdLoaded { add { _loaded += value; Subscribed("loaded"); } remove => _loaded -= value; }
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad { add { _failed += value; Subscribed("failed to load"); } remove => _failed -= value; }
    public event EventHandler<EventArgs>? OnAdOpening { add { _opening += value; Subscribed("opening"); } remove => _opening -= value; }
    public event EventHandler<EventArgs>? OnAdClosed { add { _closed += value; Subscribed("closed"); } remove => _closed -= value; }
    public event EventHandler<EventArgs>? OnAdLeavingApplication { add { _leaving += value; Subscribed("leaving application"); } remove => _leaving -= value; }

    public void LoadAd(AdRequest request)
    {
        if (Destroyed) return;
        Service.Record(Name + " load");
        StartLoad();
    }

    public void Destroy() => MarkDestroyed();

    /// <summary>
    /// Has no case for Started or Rewarded; Step and End raise those only when IsRewarded is true.
    /// </summary>
    protected override void Deliver(Notice notice)
    {
        switch (notice)
        {
            case Notice.Loaded: _loaded?.Invoke(this, EventArgs.Empty); break;
            case Notice.FailedToLoad: _failed?.Invoke(this, new AdFailedToLoadEventArgs(Service.FailureText)); break;
            case Notice.Opening: _opening?.Invoke(this, EventArgs.Empty); break;
            case Notice.Closed: _closed?.Invoke(this, EventArgs.Empty); break;
            case Notice.LeavingApplication: _leaving?.Invoke(this, EventArgs.Empty); break;
        }
    }
}

/// <summary>
/// The placeholder advert on screen: its own persistent root over every other panel, a blocker that takes
/// every touch beneath it, "Advert", the countdown and a close button.
/// </summary>
internal static class AdvertPanel
{
    public const string RootName = "Advert";

    public static (GameObject Root, UiLabel Countdown) Build(Action close)
    {
        var atlas = UiAtlas.Load();
        var root = new GameObject(RootName) { Layer = UiLayer.Index };
        // The root outlives scene changes, so it stays until ClosePanel destroys it.
        Object.DontDestroyOnLoad(root);
        UiBuild.Panel(root, AdvertService.PanelDepth);
        var blocker = UiBuild.Child(root, "Blocker");
        UiBuild.Sprite(blocker, atlas, "White", 4000, 4000, 0, new Color(12, 14, 22, 235));
        // The touch area matches the blocker sprite's 4000 by 4000, so what is dimmed is also what
        // is blocked.
        blocker.AddComponent<UiTouchArea>().size = new Vector2(4000, 4000);
        UiBuild.NineSlice(UiBuild.Child(root, "Card"), atlas, "Panel", 760, 440, 1, new Color(236, 232, 222));
        UiBuild.Label(UiBuild.Child(root, "Title", 0, 60), "Advert", 600, 90, 72, 2, new Color(40, 42, 56));
        var countdown = UiBuild.Label(UiBuild.Child(root, "Countdown", 0, -70), "", 200, 80, 56, 2, new Color(90, 94, 112));
        UiBuild.Button(root, "Close", 330, 170, atlas, "Button", 64, 64, new Color(150, 152, 166), 2, "X", 32, close);
        return (root, countdown);
    }
}
