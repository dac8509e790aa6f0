/*
 * Checks how frame time becomes scaled time and fixed steps, what Time reports, and how a long
 * stall is limited. FixedCounter records the fixed steps while the tests move time through Host.
 */
using Vesk.Engine;

namespace Vesk.Engine.Tests;

public sealed class FixedCounter : ScriptBehaviour
{
    public int Steps;
    public float SeenDelta;
    protected override void FixedUpdate()
    {
        Steps++;
        SeenDelta = Time.deltaTime;
    }
}

public class TimeTests : EngineTest
{
    public TimeTests() : base(HeadlessHost.DefaultFrameSeconds) { }

    /// <summary>
    /// Sixty frames of 1/60 s make 1 s, or 50 steps of 0.02 s; half speed gives 25. One frame
    /// (0.0167 s) is too short for a step, two (0.033 s) allow one.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 50)]
    [InlineData(0.5f, 60, 25)]
    [InlineData(0f, 60, 0)]
    [InlineData(1f, 1, 0)]
    [InlineData(1f, 2, 1)]
    public void Fixed_steps_follow_scaled_time(float scale, int frames, int expectedSteps)
    {
        var counter = Make("F").AddComponent<FixedCounter>();
        Time.timeScale = scale;
        Host.Step(frames);
        Assert.Equal(expectedSteps, counter.Steps);
        if (expectedSteps > 0) Assert.Equal(0.02f, counter.SeenDelta);
    }

    [Fact]
    public void Frame_times_report_scaled_unscaled_and_real_time()
    {
        Time.timeScale = 0.5f;
        Host.Step(4);
        Assert.Equal(4, Time.frameCount);
        Assert.Equal(1 / 120f, Time.deltaTime, 5);
        Assert.Equal(1 / 60f, Time.unscaledDeltaTime, 5);
        Assert.Equal(4 / 120f, Time.time, 5);
        Assert.Equal(4 / 60f, Time.realtimeSinceStartup, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1f);
    }

    [Fact]
    public void A_stall_is_cut_to_the_longest_accepted_step()
    {
        var counter = Make("F").AddComponent<FixedCounter>();
        // Moves the clock without a frame; uncut, ten seconds would mean about 500 steps.
        Host.Clock.Advance(10);
        Host.Step();
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime, 5);
        Assert.InRange(counter.Steps, 16, 18);
    }
}
