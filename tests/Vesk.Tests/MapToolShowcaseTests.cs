/*
 * Loads the map tool scene twice in one headless host, stepping 300 frames each time, to show that
 * a second entry starts afresh with one hero and logs no error.
 */
using System.Numerics;
using Vesk.Diagnostics;
using Vesk.Engine;

namespace Vesk.Tests;

public class MapToolShowcaseTests
{
    [Fact]
    public void The_map_tool_scene_entered_twice_walks_a_new_hero_and_writes_no_error()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        MapToolShowcase.Register();
        for (var entry = 0; entry < 2; entry++)
        {
            SceneManager.LoadScene(MapToolShowcase.Name);
            host.Step(300);
            var hero = ToolGame.UserUnit;
            Assert.NotNull(hero);
            Assert.Single(Engine.Object.FindObjectsOfType<UserUnitCtrl>());
            // The pilot took it into the first zone, which spawned through the tool's loader, and on.
            Assert.True(Vector3.Distance(hero.transform.position, MapToolShowcase.HeroStart) > 150f, "entry " + entry + ": " + hero.transform.position);
            // The log spans both entries, so the count adds up: 1 after the first, 2 after the
            // second.
            Assert.Equal(entry + 1, log.Lines.Count(l => l.Message == "Unit CreateBugs_301"));
        }
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
