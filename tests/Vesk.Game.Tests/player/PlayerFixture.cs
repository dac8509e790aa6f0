using _JX_;
using Vesk.Engine;

namespace Vesk.Game.Tests.Player;

/// <summary>
/// A headless run with a fresh store for player-manager tests. The managers answer static network events
/// and the settings asset is process-wide, so these run in the network collection.
/// </summary>
public abstract class PlayerTestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly LogCapture Logs = Log.Capture();

    protected PlayerTestBase(double frameSeconds = HeadlessHost.DefaultFrameSeconds)
    {
        Host = new HeadlessHost(frameSeconds);
        GameSetting.Reload();
        GameServices.RegisterEmptyLanguage();
    }

    protected static _PM_ PM => _PM_.Instance;

    protected static string Pack(string json) => JXUtil.Zip(json);

    /// <summary>Whether start-up reached its end: every table and the three sound sets loaded.</summary>
    protected static bool StartUpLoaded()
    {
        var sounds = GameSoundMgr.Instance;
        return BugsTableFactory.Instance.IsLoaded && sounds.normalSounds.Count > 0 && sounds.unitStateSounds.Count > 0 && sounds.weaponStateSounds.Count > 0;
    }

    public virtual void Dispose()
    {
        // Registered resources end with the world.
        Host.Dispose();
        GameSetting.ClearServerOverride();
        GameSetting.Reload();
        Logs.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>What the player manager's services read when they are made, set up on the current runtime.</summary>
public static class GameServices
{
    /// <summary>A language table with no rows, so the language manager the player manager makes reads one quietly.</summary>
    public static void RegisterEmptyLanguage() => Resources.RegisterText(_LM_.ResourcePath, "category\tkey\n");
}
