using Vesk.Tools.StageCheck;
using Xunit.Abstractions;

namespace Vesk.Game.Tests.gameplay.play;

/// <summary>A sample of the generated stages through the stage check's own code: the first five and every 36th.</summary>
[Collection("gameplay")]
public sealed class StageCheckTests
{
    readonly ITestOutputHelper _out;

    public StageCheckTests(ITestOutputHelper output) => _out = output;

    public static IReadOnlyList<int> Sample => Enumerable.Range(1, 5).Concat(Enumerable.Range(1, 20).Select(k => 36 * k)).ToList();

    [Fact]
    public void The_sample_of_stages_plays_to_its_outcomes_without_an_error()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var results = Check.Run(Sample, 1, _out.WriteLine, ScriptedPlayerTests.Texts);
        _out.WriteLine(Check.Summary(results, watch.Elapsed));
        Assert.Equal(Sample, results.Select(r => r.Stage));
        Assert.All(results, r => Assert.True(r.Error == null, r.Line));
        // Every sampled stage is won: a change of the balance or of the player that loses one shows here.
        Assert.All(results, r => Assert.True(r.Won, r.Line));
    }

    [Theory]
    [InlineData("RESULT 12 1 1 16.7 10 0.4 ")]
    [InlineData("RESULT 721 0 3 3600.25 0 12.5 Stage 721 cannot be played: stage file refused: Day721")]
    public void A_workers_result_line_reads_back_as_written(string line) => Assert.Equal(line, StageOutcome.Read(line)!.Wire);
}
