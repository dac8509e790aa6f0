/*
 * Passes each link to WebLink.Open on a fresh headless host and checks three results together: the
 * returned flag, the host's list of opened URLs and the error log.
 */
using _JX_;
using Vesk.Engine;

namespace Vesk.Game.Tests.Player;

/// <summary>The one road to a link: only absolute http and https URLs reach the browser.</summary>
public sealed class WebLinkTests
{
    /// <summary>
    /// Empty and null are refused silently, while a link with another scheme or with none is
    /// refused with its full text in the log.
    /// </summary>
    public static TheoryData<string?, bool, string?> Links() => new()
    {
        { "https://store.vesk.test/app?id=1", true, null },
        { "http://vesk.test", true, null },
        { "file:///etc/passwd", false, "URL refused: file:///etc/passwd" },
        { "javascript:alert(1)", false, "URL refused: javascript:alert(1)" },
        { "--help", false, "URL refused: --help" },
        { "store.vesk.test/app", false, "URL refused: store.vesk.test/app" },
        { "", false, null },
        { null, false, null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Only_web_links_are_opened_and_anything_else_is_refused_with_one_error_line(string? url, bool opens, string? error)
    {
        using var logs = Log.Capture();
        using var host = new HeadlessHost();
        Assert.Equal(opens, WebLink.Open(url));
        Assert.Equal(opens ? [url!] : [], host.Urls.Opened);
        Assert.Equal(error == null ? [] : [error], logs.Errors);
    }
}
