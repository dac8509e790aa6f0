/*
 * Builds the UI showcase in a headless host and inspects the live objects and the draw order after
 * stepping frames. GameTemplates.Register runs before each build. One test watches toasts, the
 * message box and the language names; the other checks the roster's recycling and the popup's
 * final scale.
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
        using var log = Log.Capture();
        GameTemplates.Register();
        UiShowcase.Build();
        for (var frame = 0; frame < 200; frame++)
        {
            host.Step();
            // Checked after each of the 200 steps, so even a single frame without a toast fails.
            Assert.NotEmpty(Engine.Object.FindObjectsOfType<NotifySystem>());
        }
        Assert.Single(Engine.Object.FindObjectsOfType<MessageSystem>());
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // Every language name is drawn.
        var texts = UiSystem.Of(host.Runtime).DrawOrder.OfType<UiLabel>().Select(l => l.text).ToHashSet();
        // Superset takes the required names first: extra labels are fine, a missing name fails.
        Assert.Superset(new HashSet<string?>(_JX_.GameTexts.LanguageNames), texts);
    }

    [Fact]
    public void The_roster_makes_only_the_cards_in_view_and_the_popup_comes_to_rest_at_full_size()
    {
        using var host = new HeadlessHost();
        GameTemplates.Register();
        UiShowcase.Build(loopToasts: false);
        host.Step(60);
        var roster = Engine.Object.FindObjectsOfType<UiRecycleList>().Single();
        Assert.Equal(UiShowcase.RosterSize, roster.count);
        // The list counts the whole roster but must hold only 16 to 24 row objects.
        Assert.InRange(roster.rowObjects, 16, 24);
        // Drags to the far end vertically; the step after it lets the list show its last cards,
        // among them #300.
        roster.GetComponent<UiScrollView>()!.SetDragAmount(0, 1, true);
        host.Step();
        var numbers = UiSystem.Of(host.Runtime).DrawOrder.OfType<UiLabel>().Where(l => l.Name == "Number" && l.gameObject.activeInHierarchy).Select(l => l.text);
        Assert.Contains("#300", numbers);
        var popup = Engine.GameObject.Find("Popup")!;
        Assert.Equal(System.Numerics.Vector3.One, popup.transform.localScale);
    }
}
