/*
 * Feeds command lines to LaunchOptions.Parse and checks both of its outcomes: an options object
 * with a null error, or a null result with an error that names the reason. Each row is written as
 * one string and cut into arguments by Split. Separate theories cover the general options, the
 * refusals, the stage with its bot, and the adverts.
 */
using Vesk.Engine.Platform;

namespace Vesk.Tests;

public class LaunchOptionsTests
{
    /// <summary>
    /// A null column means the option was not given and must stay null rather than take a default.
    /// The rows also show that options come in either order and that the .png ending matches in
    /// capitals.
    /// </summary>
    public static TheoryData<string, bool, int?, string?, string?> Accepted => new()
    {
        { "", false, null, null, null },
        { "--headless --frames 120", true, 120, null, null },
        { "--frames 1 --screenshot shot.png", false, 1, "shot.png", null },
        { "--screenshot out/Shot.PNG", false, null, "out/Shot.PNG", null },
        { "--data-dir /tmp/v --headless", true, null, null, "/tmp/v" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Accepts(string line, bool headless, int? frames, string? shot, string? dir)
    {
        var o = LaunchOptions.Parse(Split(line), out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal((headless, frames, shot, dir), (o.Headless, o.Frames, o.Screenshot, o.DataDir));
    }

    /// <summary>
    /// The reason is only a fragment of the message. 2147483648 is one above int.MaxValue and must
    /// give the range error, while -3 counts as no whole number at all. In "--screenshot
    /// --headless" the second option must not be swallowed as the first one's value.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option")]
    [InlineData("--frames", "needs a value")]
    [InlineData("--frames 0", "from 1 to 2147483647")]
    [InlineData("--frames 2147483648", "from 1 to 2147483647")]
    [InlineData("--frames -3", "whole number")]
    [InlineData("--frames 12x", "whole number")]
    [InlineData("--screenshot --headless", "needs a value")]
    [InlineData("--headless --screenshot a.png", "needs the window")]
    [InlineData("--screenshot shot.jpg", "ending in .png")]
    [InlineData("--screenshot shot", "ending in .png")]
    [InlineData("--screenshot shots/.png", "ending in .png")]
    [InlineData("--scene", "needs a value")]
    [InlineData("--stage 0", "from 1 to 720")]
    [InlineData("--stage 721", "from 1 to 720")]
    [InlineData("--stage x", "from 1 to 720")]
    [InlineData("--stage -1", "from 1 to 720")]
    [InlineData("--stage 3 --bot maybe", "win or lose")]
    [InlineData("--stage 3 --scene Logo", "does not go with --scene")]
    [InlineData("--bot win --headless", "needs --stage")]
    [InlineData("--ads", "needs a value")]
    [InlineData("--ads x", "--ads needs none or placeholder, not \"x\"")]
    [InlineData("--ads Placeholder", "--ads needs none or placeholder")]
    public void Refuses(string line, string reason)
    {
        Assert.Null(LaunchOptions.Parse(Split(line), out var error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// 1 and 720 are the two ends of the accepted stage range; 0 and 721 are refused above.
    /// </summary>
    [Theory]
    [InlineData("--stage 1", 1, null)]
    [InlineData("--stage 720 --bot win", 720, BotGoal.Win)]
    [InlineData("--bot lose --stage 12 --headless", 12, BotGoal.Lose)]
    public void Accepts_a_stage_and_its_scripted_player(string line, int stage, BotGoal? bot)
    {
        var o = LaunchOptions.Parse(Split(line), out var error);
        Assert.Null(error);
        Assert.Equal((stage, bot), (o!.Stage, o.Bot));
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("--ads none", AdMode.None)]
    [InlineData("--headless --ads placeholder", AdMode.Placeholder)]
    public void Ads_names_how_adverts_are_served(string line, AdMode? mode)
    {
        Assert.Equal(mode, LaunchOptions.Parse(Split(line), out _)!.Ads);
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments instead of one empty argument. There is no
    /// quoting, so a row cannot hold a value with a space.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
