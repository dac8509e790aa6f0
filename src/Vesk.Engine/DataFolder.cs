namespace Vesk.Engine;

/// <summary>The user's data folder: <c>VESK_DATA_DIR</c> when set, else the platform's per-user data folder. Never the working directory.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "VESK_DATA_DIR";

    public static string Resolve()
    {
        var overridden = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Vesk");
    }
}
