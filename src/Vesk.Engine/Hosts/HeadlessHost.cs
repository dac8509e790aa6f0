using Vesk.Engine.Rendering;

namespace Vesk.Engine;

/// <summary>
/// The real game loop with no window: fixed frames on a manual clock, a renderer that draws nothing,
/// scripted input and a temporary data folder for the stored preferences (removed on dispose).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    readonly PreferenceStore? _previousStore;
    readonly bool _ownsFolder;

    public HeadlessHost(double frameSeconds = DefaultFrameSeconds, string? dataFolder = null, IRenderer? renderer = null)
    {
        if (!(frameSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "A frame lasts more than 0 s.");
        FrameSeconds = frameSeconds;
        _ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "vesk-headless-" + Guid.NewGuid().ToString("N"));
        // A named folder is the store's to open: one it cannot use is reported there, not thrown here.
        if (_ownsFolder) Directory.CreateDirectory(DataFolder);
        _previousStore = Prefs.Peek();
        Prefs.Store = new PreferenceStore(DataFolder);
        Runtime = new EngineRuntime(Clock, renderer ?? new NullRenderer(), Input);
    }

    public double FrameSeconds { get; }
    public ManualClock Clock { get; } = new();
    public ScriptedInput Input { get; } = new();
    public EngineRuntime Runtime { get; }
    public string DataFolder { get; }

    /// <summary>Runs <paramref name="frames"/> frames, fewer when the game quits.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !Runtime.HasQuit; i++)
        {
            Clock.Advance(FrameSeconds);
            Runtime.RunFrame();
        }
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false when it still fails after <paramref name="maxFrames"/>.</summary>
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
        Prefs.Restore(_previousStore);
        if (!_ownsFolder) return;
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
