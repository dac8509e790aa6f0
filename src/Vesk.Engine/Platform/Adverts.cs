namespace Vesk.Engine.Platform;

/// <summary>What an advert is asked for with; the stand-in serves every request alike.</summary>
public sealed class AdRequest
{
    public static readonly AdRequest Empty = new();
}

/// <summary>Why a load failed.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What a watched rewarded video earned.</summary>
public sealed class AdRewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>
/// The one rewarded video of the service. Every notice comes on the main thread from the service's own update,
/// never inside one of these calls.
/// </summary>
public interface IRewardedVideoAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdStarted;
    event EventHandler<AdRewardEventArgs>? OnAdRewarded;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    /// <summary>Starts loading a video for the unit; a load under way starts over.</summary>
    void LoadAd(AdRequest request, string unitId);

    bool IsLoaded();

    /// <summary>Shows the loaded video; after a show nothing is loaded until loaded again. Not loaded: nothing.</summary>
    void Show();
}

/// <summary>An interstitial advert of one unit; once destroyed it does nothing and sends no more notices.</summary>
public interface IInterstitialAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();

    void Destroy();
}

/// <summary>How the stand-in serves adverts in this run.</summary>
public enum AdMode
{
    /// <summary>Nothing ever loads: each load fails a frame later.</summary>
    None,
    /// <summary>Loads take a second; a show is a full-screen placeholder with a countdown and a close button.</summary>
    Placeholder,
}

/// <summary>How a scripted load ends.</summary>
public enum AdLoadEnd { Loads, Fails, NeverEnds }

/// <summary>How a scripted show ends.</summary>
public enum AdShowEnd { Reward, Close, LeaveApplication }

/// <summary>
/// Outcomes for one advert kind, in place of the mode's timings (a test aid). Each step is used by one load or
/// one show in turn; once the steps run out the last one repeats. Without steps a load succeeds after one frame
/// and a show ends with the reward one frame after it opened.
/// </summary>
public sealed class AdScript
{
    readonly Queue<(AdLoadEnd End, int Frames)> _loads = new();
    readonly Queue<(AdShowEnd End, int Frames)> _shows = new();
    (AdLoadEnd End, int Frames) _lastLoad = (AdLoadEnd.Loads, 1);
    (AdShowEnd End, int Frames) _lastShow = (AdShowEnd.Reward, 1);

    /// <summary>A load that ends with the loaded notice <paramref name="frames"/> frames after it was asked for (at least one).</summary>
    public AdScript LoadSucceeds(int frames = 1) => Load(AdLoadEnd.Loads, frames);

    public AdScript LoadFails(int frames = 1) => Load(AdLoadEnd.Fails, frames);

    public AdScript LoadNeverEnds() => Load(AdLoadEnd.NeverEnds, 0);

    /// <summary>A show that ends <paramref name="frames"/> frames after it opened (at least one).</summary>
    public AdScript ShowEnds(AdShowEnd end, int frames = 1)
    {
        _shows.Enqueue((end, Math.Max(1, frames)));
        return this;
    }

    AdScript Load(AdLoadEnd end, int frames)
    {
        _loads.Enqueue((end, Math.Max(1, frames)));
        return this;
    }

    internal (AdLoadEnd End, int Frames) NextLoad() => _lastLoad = _loads.Count > 0 ? _loads.Dequeue() : _lastLoad;

    internal (AdShowEnd End, int Frames) NextShow() => _lastShow = _shows.Count > 0 ? _shows.Dequeue() : _lastShow;
}
