/*
 * Tests the headless host itself: what it sets up, what it restores when disposed, how it steps
 * frames, and how hosts on separate flows stay apart. Each test makes its own hosts, because the
 * moment of creation and disposal is what matters.
 */
using Vesk.Engine;

namespace Vesk.Engine.Tests;

public class HeadlessHostTests
{
    [Fact]
    public void Host_keeps_preferences_in_its_own_folder_and_gives_the_old_store_back()
    {
        var before = Prefs.Peek();
        string folder;
        using (var host = new HeadlessHost())
        {
            folder = host.DataFolder;
            Prefs.SetInt("volume", 3);
            Assert.True(File.Exists(Path.Combine(folder, PreferenceStore.FileName)));
            // A second store opened on the same folder reads the value, so SetInt has already
            // written it to disk.
            Assert.Equal(3, new PreferenceStore(folder).GetInt("volume"));
        }
        Assert.Same(before, Prefs.Peek());
        Assert.False(Directory.Exists(folder));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_host_made_and_ended_inside_another_gives_the_world_back(bool endedAfterTheOuterRan)
    {
        using var outer = new HeadlessHost();
        var inner = new HeadlessHost();
        new GameObject("Inner");
        // Stepping the outer host while the inner one is still open must not stop the inner
        // Dispose from restoring the outer runtime.
        if (endedAfterTheOuterRan) outer.Step();
        inner.Dispose();

        Assert.Same(outer.Runtime, EngineRuntime.Current);
        new GameObject("Outer");
        Assert.NotNull(GameObject.Find("Outer"));
        Assert.Null(GameObject.Find("Inner"));
    }

    [Fact]
    public void RunUntil_stops_as_soon_as_the_condition_holds_or_gives_up()
    {
        using var host = new HeadlessHost();
        Assert.True(host.RunUntil(() => Time.frameCount == 7, maxFrames: 100));
        Assert.Equal(7, Time.frameCount);
        Assert.False(host.RunUntil(() => false, maxFrames: 5));
        // The second call gives up after its 5 frames, so the count goes from 7 to 12.
        Assert.Equal(12, Time.frameCount);
        Assert.Equal(12 / 60f, Time.time, 4);
    }

    [Fact]
    public async Task Hosts_on_parallel_flows_each_see_their_own_world()
    {
        var barrier = new Barrier(2);
        string Run(string name)
        {
            using var host = new HeadlessHost();
            new GameObject(name);
            Prefs.SetString("who", name);
            // Both hosts now hold their object and preference before either steps, so a shared
            // world would show up as a mix.
            barrier.SignalAndWait(TimeSpan.FromSeconds(5));
            host.Step(3);
            // Neither host is disposed until both have stepped, which keeps the two worlds alive
            // side by side while they run.
            barrier.SignalAndWait(TimeSpan.FromSeconds(5));
            return (GameObject.Find(name) != null ? name : "lost") + "/" + Prefs.GetString("who") + "/" + Time.frameCount;
        }
        var one = Task.Run(() => Run("one"));
        var two = Task.Run(() => Run("two"));
        var results = await Task.WhenAll(one, two).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(new[] { "one/one/3", "two/two/3" }, results);
    }
}
