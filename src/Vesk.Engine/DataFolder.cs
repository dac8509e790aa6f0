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
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // Without a home the temporary folder serves; a relative path would land in the working directory.
            baseDir = string.IsNullOrEmpty(home) ? Path.GetTempPath() : Path.Combine(home, ".local", "share");
        }
        return Path.GetFullPath(Path.Combine(baseDir, "Vesk"));
    }
}
