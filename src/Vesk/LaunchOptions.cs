/*
 * Turns the command-line arguments into one immutable record that the window and headless hosts
 * read to decide what to run. Parse walks the arguments once, starting from a record of defaults
 * and replacing it with a changed copy for each option, while TryValue fetches an option's value
 * and moves the walk past it. Combinations of options are checked only after the walk, so the
 * order they are typed in does not matter there. The first problem found ends parsing with null
 * and a message.
 */
using System.Globalization;
using Vesk.Engine.Platform;

namespace Vesk;

/// <summary>The executable's command line.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// A constant cannot format numbers into itself, so the stage range is typed out here while
    /// Parse reads it from StageLaunch; a change to those limits has to be repeated in this text.
    /// </summary>
    public const string Usage =
        "usage: Vesk [--headless] [--frames N] [--screenshot FILE] [--data-dir DIR] [--scene NAME]\n" +
        "           [--server HOST[:PORT]] [--ads none|placeholder] [--stage N] [--bot win|lose] [--ui-points]\n" +
        "  --headless         run the game loop without a window\n" +
        "  --frames N         quit with exit code 0 after N frames\n" +
        "  --screenshot FILE  save the last drawn frame to FILE, a .png name (window only)\n" +
        "  --data-dir DIR     keep stored preferences in DIR\n" +
        "  --scene NAME       open the named scene instead of \"Logo\" (a diagnostic aid)\n" +
        "  --server HOST[:PORT]  the login server ([ADDRESS]:PORT for IPv6; default from VESK_SERVER or the settings)\n" +
        "  --ads none|placeholder  adverts: none ever loads, or placeholder adverts (default from VESK_ADS, else placeholder)\n" +
        "  --stage N          open stage N (1 to 720) in \"Ingame\" with hero 104, support 202 and three bombs\n" +
        "  --bot win|lose     a scripted player plays the stage to win or to lose and prints the outcome;\n" +
        "                     without --stage it takes over the stage in play at F9 (a test aid)\n" +
        "  --ui-points        print where each touchable widget is on screen and, in a stage, the hero (a test aid)";

    /// <summary>The scenes part of --help: one name a line, then whose it is ("diagnostic" for the diagnostic aids).</summary>
    public static string SceneList(IReadOnlyList<string> game, IReadOnlyList<string> diagnostic)
    {
        // The longest name of both lists plus two spaces sets where the second column starts: with
        // "Logo" and "UiShowcase" it is 10 + 2 = 12, so "Logo" is padded by 8. Max throws on an
        // empty sequence, so the two lists must hold at least one name between them.
        var width = game.Concat(diagnostic).Max(n => n.Length) + 2;
        var text = new System.Text.StringBuilder("scenes for --scene:");
        foreach (var name in game)
            text.Append("\n  ").Append(name.PadRight(width)).Append(name == LogoScene.Name ? "the game's first, opened without --scene" : "the game's");
        foreach (var name in diagnostic)
            text.Append("\n  ").Append(name.PadRight(width)).Append("diagnostic");
        return text.ToString();
    }

    public bool Headless { get; init; }
    /// <summary>
    /// Null means no limit, and the run then goes on until something else ends it; Parse lets
    /// through only 1 or more.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// Kept as typed, without a check that such a scene is registered; null makes the boot step
    /// open the logo scene.
    /// </summary>
    public string? Scene { get; init; }
    public bool Help { get; init; }
    /// <summary>The login server of --server; a null port keeps the configured one.</summary>
    public (string Host, int? Port)? Server { get; init; }
    /// <summary>The stage of --stage, opened in the in-game scene.</summary>
    public int? Stage { get; init; }
    /// <summary>The scripted player of --bot.</summary>
    public BotGoal? Bot { get; init; }
    /// <summary>How adverts are served, from --ads; null leaves it to the environment.</summary>
    public AdMode? Ads { get; init; }
    /// <summary>--ui-points: the widgets' screen points and the hero's position on standard output.</summary>
    public bool UiPoints { get; init; }

    /// <summary>Parses the arguments; on failure gives null and the reason.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new LaunchOptions();
        // TryValue also advances i, so a value is not read again as an option. A repeated option
        // replaces the earlier one: "--frames 5 --frames 9" leaves 9.
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--ui-points":
                    o = o with { UiPoints = true };
                    break;
                case "--help" or "-h":
                    // Parsing carries on after this, so a bad option later in the line still gives
                    // an error and no record.
                    o = o with { Help = true };
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, a, out var n, out error))
                        return null;
                    // NumberStyles.None takes digits alone, so "+5", " 5" and "1,000" fail, as
                    // does a number too large for an int; 0 parses and is caught by the lower
                    // bound.
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = $"--frames needs a whole number from 1 to {int.MaxValue}, not \"{n}\"";
                        return null;
                    }
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, a, out var file, out error))
                        return null;
                    // The image is always PNG; another extension would promise a format it is not.
                    if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(file).Length <= 4)
                    {
                        // Four characters are just the extension: "shots/.png" has the file name
                        // ".png" and is refused, while "a.png" has five and passes.
                        error = $"--screenshot needs a file name ending in .png, not \"{file}\"";
                        return null;
                    }
                    o = o with { Screenshot = file };
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, a, out var dir, out error))
                        return null;
                    o = o with { DataDir = dir };
                    break;
                case "--scene":
                    if (!TryValue(args, ref i, a, out var scene, out error))
                        return null;
                    o = o with { Scene = scene };
                    break;
                case "--server":
                    if (!TryValue(args, ref i, a, out var server, out error))
                        return null;
                    if (!GameSetting.TryParseServer(server, 0, out var host, out var port, out var why))
                    {
                        error = $"--server \"{server}\": {why}";
                        return null;
                    }
                    // Port 0 is stored as null, which tells the reader of this option to keep the
                    // configured port.
                    o = o with { Server = (host, port == 0 ? null : port) };
                    break;
                case "--stage":
                    if (!TryValue(args, ref i, a, out var st, out error))
                        return null;
                    if (!int.TryParse(st, NumberStyles.None, CultureInfo.InvariantCulture, out var stage) || stage < StageLaunch.FirstStage || stage > StageLaunch.LastStage)
                    {
                        error = $"--stage needs a stage number from {StageLaunch.FirstStage} to {StageLaunch.LastStage}, not \"{st}\"";
                        return null;
                    }
                    o = o with { Stage = stage };
                    break;
                case "--bot":
                    if (!TryValue(args, ref i, a, out var bot, out error))
                        return null;
                    if (bot is not ("win" or "lose"))
                    {
                        error = $"--bot needs win or lose, not \"{bot}\"";
                        return null;
                    }
                    // The check above leaves two spellings, so whatever is not "win" here is
                    // "lose"; a further goal needs a change in both places. Case counts: "Win" is
                    // refused.
                    o = o with { Bot = bot == "win" ? BotGoal.Win : BotGoal.Lose };
                    break;
                case "--ads":
                    if (!TryValue(args, ref i, a, out var ads, out error))
                        return null;
                    if (!AdvertService.TryParseMode(ads, out var mode))
                    {
                        error = $"--ads needs none or placeholder, not \"{ads}\"";
                        return null;
                    }
                    o = o with { Ads = mode };
                    break;
                // Stray words land here too, since a value is consumed along with its option:
                // "--frames 5 6" stops at "6". So does "--frames=5", which arrives as a single
                // argument.
                default:
                    error = $"unknown option \"{a}\"";
                    return null;
            }
        }
        // Booting looks at the stage first, so without this check a scene named beside it would be
        // silently ignored.
        if (o.Stage != null && o.Scene != null)
        {
            error = "--stage opens \"Ingame\" itself; it does not go with --scene";
            return null;
        }
        // Without --stage the player is the window's, handed over by a key; headless there is no one to press it.
        if (o.Bot != null && o.Stage == null && o.Headless)
        {
            error = "--bot plays a stage; headless it needs --stage";
            return null;
        }
        if (o.Headless && o.Screenshot != null)
        {
            error = "--screenshot needs the window; nothing is drawn with --headless";
            return null;
        }
        return o;
    }

    /// <summary>
    /// On success i rests on the value, and the loop's own increment then moves to the next option.
    /// An empty argument or one starting with "--" counts as missing, so "--frames --headless"
    /// reports that --frames needs a value instead of swallowing the switch. A single dash is let
    /// through: "-5" reaches the number check and fails there.
    /// </summary>
    private static bool TryValue(IReadOnlyList<string> args, ref int i, string option, out string value, out string? error)
    {
        if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{option} needs a value";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }
}
