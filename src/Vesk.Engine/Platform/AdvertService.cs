using System.Globalization;

namespace Vesk.Engine.Platform;

/// <summary>
/// The advertising service's stand-in, one per runtime: an application id, the one rewarded video and
/// interstitials made per unit id. Its <see cref="Mode"/> (the run's <see cref="DefaultMode"/> when attached) sets
/// how loads and shows go; a test replaces timings and outcomes per advert kind with an <see cref="AdScript"/>.
/// Every notice is raised from this system's own update (after the scripts' updates), never inside a call, so a
/// caller never meets its handler while it is still in the call. What is called and noticed is kept in
/// <see cref="Journal"/>.
/// </summary>
public sealed class AdvertService : EngineSystem
{
    public const string ModeVariable = "VESK_ADS";
    /// <summary>The placeholder panel's depth: over every screen of the game, the loading screen included.</summary>
    public const int PanelDepth = 20000;
    /// <summary>Unscaled seconds a placeholder load takes.</summary>
    public const double LoadSeconds = 1.0;
    /// <summary>Unscaled seconds a placeholder show counts down before it rewards.</summary>
    public const double CountdownSeconds = 3.0;
    const int JournalLimit = 512;

    static readonly object s_lock = new();
    static AdMode? s_defaultMode;

    readonly List<string> _journal = new();
    readonly List<PlaceholderAdvert> _adverts = new();
    readonly HashSet<string> _unitsLogged = new(StringComparer.Ordinal);
    RewardedVideo? _rewarded;
    int _interstitials;

    public override FramePhases Phases => FramePhases.AfterUpdate;

    public AdMode Mode { get; set; } = DefaultMode;

    /// <summary>Outcomes of the rewarded video's loads and shows; null keeps the mode's.</summary>
    public AdScript? RewardedScript { get; set; }

    /// <summary>Outcomes of every interstitial's loads and shows; null keeps the mode's.</summary>
    public AdScript? InterstitialScript { get; set; }

    /// <summary>The last calls and notices, oldest first ("rewarded show", "interstitial 1 > closed").</summary>
    public IReadOnlyList<string> Journal => _journal;

    /// <summary>The application id the service was initialised with; null before.</summary>
    public string? ApplicationId { get; private set; }

    /// <summary>The placeholder panel on screen, or null.</summary>
    public GameObject? Panel
    {
        get
        {
            foreach (var ad in _adverts)
                if (ad.PanelRoot.Alive()) return ad.PanelRoot;
            return null;
        }
    }

    /// <summary>
    /// The mode of runtimes attached from now on: set by the launch option, else read once from
    /// <see cref="ModeVariable"/> (a value that is not a mode: one error line, and the placeholder serves).
    /// </summary>
    public static AdMode DefaultMode
    {
        get
        {
            lock (s_lock) return s_defaultMode ??= ModeFromVariable(Environment.GetEnvironmentVariable(ModeVariable));
        }
        set
        {
            lock (s_lock) s_defaultMode = value;
        }
    }

    /// <summary>Forgets the run's mode, so the next read takes the variable again.</summary>
    public static void ResetDefaultMode()
    {
        lock (s_lock) s_defaultMode = null;
    }

    internal static AdMode ModeFromVariable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return AdMode.Placeholder;
        if (TryParseMode(text, out var mode)) return mode;
        Log.Error(ModeVariable + " \"" + text + "\" refused: adverts are none or placeholder; the placeholder serves");
        return AdMode.Placeholder;
    }

    /// <summary>"none" or "placeholder".</summary>
    public static bool TryParseMode(string? text, out AdMode mode)
    {
        switch (text)
        {
            case "none": mode = AdMode.None; return true;
            case "placeholder": mode = AdMode.Placeholder; return true;
            default: mode = AdMode.Placeholder; return false;
        }
    }

    public static string NameOf(AdMode mode) => mode == AdMode.None ? "none" : "placeholder";

    /// <summary>The runtime's service, attached on first use.</summary>
    public static AdvertService Of(EngineRuntime runtime) => runtime.GetSystem<AdvertService>() ?? runtime.AddSystem(new AdvertService());

    /// <summary>The current runtime's service.</summary>
    public static AdvertService Current => Of(EngineRuntime.Require());

    public void Initialize(string applicationId)
    {
        ApplicationId = applicationId;
        Record("initialize " + applicationId);
        Log.Info("Adverts (" + NameOf(Mode) + "): application " + applicationId);
    }

    /// <summary>The one rewarded video.</summary>
    public IRewardedVideoAd RewardedVideo => _rewarded ??= Add(new RewardedVideo(this));

    /// <summary>A new interstitial for the unit, not loaded.</summary>
    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var ad = Add(new Interstitial(this, "interstitial " + (++_interstitials).ToString(CultureInfo.InvariantCulture)));
        Record(ad.Name + " create " + unitId);
        LogUnit("interstitial", unitId);
        return ad;
    }

    T Add<T>(T ad) where T : PlaceholderAdvert
    {
        _adverts.Add(ad);
        return ad;
    }

    internal void LogUnit(string kind, string unitId)
    {
        if (_unitsLogged.Add(kind + "\n" + unitId)) Log.Info("Adverts: " + kind + " unit " + unitId);
    }

    internal void Record(string entry)
    {
        if (_journal.Count == JournalLimit) _journal.RemoveAt(0);
        _journal.Add(entry);
    }

    internal int Frame => Runtime?.FrameCount ?? 0;

    internal double Now => Runtime?.FrameClock.UnscaledTime ?? 0;

    internal string FailureText => Mode == AdMode.None ? "no adverts in this run" : "no advert to serve";

    internal AdScript? ScriptOf(PlaceholderAdvert ad) => ad is RewardedVideo ? RewardedScript : InterstitialScript;

    /// <summary>Whether any advert is on screen or about to open.</summary>
    internal bool Showing()
    {
        foreach (var ad in _adverts)
            if (ad.IsShowing) return true;
        return false;
    }

    protected internal override void Run(FramePhase phase)
    {
        // Adverts made by a handler during this pass take their first step next frame.
        var count = _adverts.Count;
        for (var i = 0; i < count; i++) _adverts[i].Step();
        _adverts.RemoveAll(a => a.Destroyed);
    }
}
