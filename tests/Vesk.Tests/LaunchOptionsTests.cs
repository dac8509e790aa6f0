/*
 * Checks `LaunchOptions.Parse` in-process, one table for command lines it accepts and one for
 * those it refuses. An accepted line gives options and a null error; a refused one gives null
 * options and an error that contains the expected reason.
 */
namespace Vesk.Tests;

public class LaunchOptionsTests
{
    /// <summary>
    /// Null in a column means the option was not given, and the parsed property must then be null
    /// too.
    /// </summary>
    public static TheoryData<string, bool, int?, string?, string?> Accepted => new()
    {
        { "", false, null, null, null },
        { "--headless --frames 120", true, 120, null, null },
        { "--frames 1 --screenshot shot.png", false, 1, "shot.png", null },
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
    /// "0" parses as a number and fails the range, while "-3" already fails as a whole number. In
    /// "--screenshot --headless" the second option is not taken as the file name.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option")]
    [InlineData("--frames", "needs a value")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--frames -3", "whole number")]
    [InlineData("--frames 12x", "whole number")]
    [InlineData("--screenshot --headless", "needs a value")]
    [InlineData("--headless --screenshot a.png", "needs the window")]
    [InlineData("--scene", "needs a value")]
    public void Refuses(string line, string reason)
    {
        Assert.Null(LaunchOptions.Parse(Split(line), out var error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments, not one empty argument.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
