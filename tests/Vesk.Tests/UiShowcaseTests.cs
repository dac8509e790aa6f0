/*
 * Builds the UI showcase in a headless host and steps it 200 frames, checking the notification
 * system after each. The message system, the log and the drawn labels are checked once at the end.
 */
using Vesk.Diagnostics;
using Vesk.Engine;
using Vesk.Engine.UI;

namespace Vesk.Tests;

public class UiShowcaseTests
{
    [Fact]
    public void The_showcase_builds_from_the_packaged_resources_and_always_shows_toasts_and_the_box()
    {
        using var host = new HeadlessHost();
        // Capture starts before registration and building, so errors logged there fail the test
        // too.
        using var log = Log.Capture();
        GameTemplates.Register();
        UiShowcase.Build();
        for (var frame = 0; frame < 200; frame++)
        {
            host.Step();
            Assert.NotEmpty(Engine.Object.FindObjectsOfType<NotifySystem>());
        }
        Assert.Single(Engine.Object.FindObjectsOfType<MessageSystem>());
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // Every language name is drawn.
        var texts = UiSystem.Of(host.Runtime).DrawOrder.OfType<UiLabel>().Select(l => l.text).ToHashSet();
        Assert.Superset(new HashSet<string?>(_JX_.GameTexts.LanguageNames), texts);
    }
}
