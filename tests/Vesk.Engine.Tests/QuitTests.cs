/*
 * Checks the two ways to end a run: Application.Quit from inside an update, and a direct Shutdown
 * that a wantsToQuit hook can refuse. The journal gives the order of the callbacks.
 */
using Vesk.Engine;

namespace Vesk.Engine.Tests;

public class QuitTests : EngineTest
{
    [Fact]
    public void Quit_at_frame_end_runs_the_quit_callbacks_and_stops_the_loop()
    {
        var p = WithProbe("A");
        p.LogUpdates = false;
        var quitting = 0;
        Application.quitting += () => quitting++;
        Make("Q").AddComponent<Hook>().OnUpdate = _ =>
        {
            Application.Quit();
            // This entry lands before A.OnApplicationQuit, which shows that Quit only asks and the
            // callbacks run later in the frame. Of the five steps requested, just one frame
            // counts.
            Journal.Add("asked");
        };
        Host.Step(5);

        Assert.True(Host.Runtime.HasQuit);
        Assert.False(Application.isPlaying);
        Assert.Equal(1, Time.frameCount);
        Assert.Equal(1, quitting);
        Assert.Equal("A.Awake A.OnEnable A.Start asked A.OnApplicationQuit", Journal.Text);
    }

    [Fact]
    public void A_quit_hook_can_refuse()
    {
        var p = WithProbe("A");
        var allow = false;
        Application.wantsToQuit += () => allow;
        Assert.False(Host.Runtime.Shutdown());
        Assert.True(Application.isPlaying);
        Assert.DoesNotContain("A.OnApplicationQuit", Journal.Lines);

        allow = true;
        Assert.True(Host.Runtime.Shutdown());
        Assert.Contains("A.OnApplicationQuit", Journal.Lines);
        // Shutting down calls the quit callbacks but does not destroy the objects.
        Assert.True(p.Alive());
    }
}
