using Vesk.Engine.Rendering;

namespace Vesk.Engine;

/// <summary>
/// The real game loop with no window, and the kit tests drive it with: fixed frames on a manual clock, a renderer
/// that draws nothing (or a <see cref="RecordingRenderer"/>), scripted input (touches, keys, text), a seeded random,
/// the world's own resources, stepping a number of frames or until a condition holds, and a temporary data folder
/// for the stored preferences (removed on dispose). Everything a test sets up here ends with the host.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    readonly PreferenceStore? _previousStore;
    readonly PreferenceStore _store;
    readonly bool _ownsFolder;

    /// <param name="seed">Seeds the world's random, so a headless run repeats its draws.</param>
    public HeadlessHost(double frameSeconds = DefaultFrameSeconds, string? dataFolder = null, IRenderer? renderer = null, int seed = 0)
    {
        if (!(frameSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "A frame lasts more than 0 s.");
        FrameSeconds = frameSeconds;
        _ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "vesk-headless-" + Guid.NewGuid().ToString("N"));
        // A named folder is the store's to open: one it cannot use is reported there, not thrown here.
        if (_ownsFolder) Directory.CreateDirectory(DataFolder);
        _previousStore = Prefs.Peek();
        Prefs.Store = _store = new PreferenceStore(DataFolder);
        Runtime = new EngineRuntime(Clock, renderer ?? new NullRenderer(), Input);
        Runtime.Random.Seed(seed);
        Runtime.SetService<Platform.IUrlOpener>(Urls);
    }

    public double FrameSeconds { get; }
    public ManualClock Clock { get; } = new();
    public ScriptedInput Input { get; } = new();

    /// <summary>The links the run asked to open, in order.</summary>
    public Platform.UrlRecorder Urls { get; } = new();
    public EngineRuntime Runtime { get; }
    public string DataFolder { get; }
    public IRenderer Renderer => Runtime.Renderer;
    public ResourceLibrary Resources => Runtime.Resources;
    public RandomSource Random => Runtime.Random;

    /// <summary>Runs <paramref name="frames"/> frames, fewer when the game quits.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !Runtime.HasQuit; i++)
        {
            Clock.Advance(FrameSeconds);
            Runtime.RunFrame();
        }
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false when it still fails after
    /// <paramref name="maxFrames"/> frames or the game quit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Runtime.HasQuit) return false;
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        // The run ends here as a quit would: a deferred change is written before the folder may go.
        _store.Flush();
        Prefs.Restore(_previousStore);
        if (!_ownsFolder) return;
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
