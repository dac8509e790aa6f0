using _JX_;
using Vesk.Engine;

namespace Vesk.Game.Tests.Player;

/// <summary>
/// A headless run with a fresh store for player-manager tests. The managers answer static network events
/// and the settings asset is process-wide, so these run in the network collection.
/// </summary>
public abstract class PlayerTestBase : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly LogCapture Logs = Log.Capture();

    protected PlayerTestBase()
    {
        GameSetting.Reload();
        StubCalls.Clear();
    }

    protected static _PM_ PM => _PM_.Instance;

    protected static string Pack(string json) => JXUtil.Zip(json);

    public virtual void Dispose()
    {
        Host.Dispose();
        Resources.Unregister(GameSetting.ANGameSettingAssetName);
        GameSetting.ClearServerOverride();
        GameSetting.Reload();
        Logs.Dispose();
        GC.SuppressFinalize(this);
    }
}
