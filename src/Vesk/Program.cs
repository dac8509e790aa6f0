/*
 * Turns the command line into process-wide settings, then runs the game headless or in a window
 * and returns that host's result as the exit code. Parsing and the scene check come first, so a
 * bad argument ends with code 2 before the server, advert mode or data folder is touched.
 */
using Vesk.Engine;
using Vesk.Engine.Platform;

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
        if (options.Help || options.Scene != null)
        {
            // The scene names are fetched only for help or a named scene; a plain start skips this
            // lookup.
            var (game, diagnostic) = GameHosts.SceneNames();
            if (options.Help)
            {
                Console.WriteLine(LaunchOptions.Usage);
                Console.WriteLine(LaunchOptions.SceneList(game, diagnostic));
                return 0;
            }
            if (!game.Contains(options.Scene) && !diagnostic.Contains(options.Scene))
            {
                Console.Error.WriteLine($"Vesk: no scene is named \"{options.Scene}\"; the scenes are {string.Join(", ", game.Concat(diagnostic))}");
                return 2;
            }
        }

        if (options.Server is { } server)
            GameSetting.SetServerOverride(server.Host, server.Port);
        Log.Info($"Login server {GameSetting.S.GetServerIP()}:{GameSetting.S.GetServerPort()}");
        if (options.Ads is { } ads)
            AdvertService.DefaultMode = ads;
        Log.Info($"Adverts: {AdvertService.NameOf(AdvertService.DefaultMode)}");
        // The path is made absolute against the current directory, so a later change of directory
        // does not move it.
        if (options.DataDir != null)
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, Path.GetFullPath(options.DataDir));
        return options.Headless ? GameHosts.RunHeadless(options) : GameHosts.RunWindow(options);
    }
}
