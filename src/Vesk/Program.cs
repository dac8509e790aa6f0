using Vesk.Engine;

namespace Vesk;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Vesk: {error}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        string? temporaryData = null;
        var dataDir = options.DataDir;
        if (dataDir == null && options.Headless)
            dataDir = temporaryData = Directory.CreateTempSubdirectory("vesk-headless-").FullName;
        if (dataDir != null)
        {
            dataDir = Path.GetFullPath(dataDir);
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, dataDir);
        }
        Prefs.Store = new PreferenceStore(DataFolder.Resolve());

        try
        {
            return options.Headless ? GameHosts.RunHeadless(options) : GameHosts.RunWindow(options);
        }
        finally
        {
            if (temporaryData != null)
                TryDelete(temporaryData);
        }
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
