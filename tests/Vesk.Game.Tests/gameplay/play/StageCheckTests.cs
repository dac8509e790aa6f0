/*
 * Plays a sample of generated stages through Check.Run and requires a win on each, then tests the
 * value types that the check reports with. Sample feeds the long run, whose results must come back
 * in the order asked for. The other tests need no stage: one reads a result line and writes it
 * again, two compare ProcessFigures against an earlier reading. The class sits in the "gameplay"
 * collection, so xUnit does not run it in parallel with other classes of that collection.
 */
using Vesk.Tools.StageCheck;
using Xunit.Abstractions;

namespace Vesk.Game.Tests.gameplay.play;

/// <summary>A sample of the generated stages through the stage check's own code: the first five and every 36th.</summary>
[Collection("gameplay")]
public sealed class StageCheckTests
{
    readonly ITestOutputHelper _out;

    public StageCheckTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Gives 1 to 5, then 36, 72 and so on to 720: 25 stages, ascending and without repeats. The
    /// list is rebuilt at each read, so comparisons go by its elements.
    /// </summary>
    public static IReadOnlyList<int> Sample => Enumerable.Range(1, 5).Concat(Enumerable.Range(1, 20).Select(k => 36 * k)).ToList();

    [Fact]
    public void The_sample_of_stages_plays_to_its_outcomes_without_an_error()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var results = Check.Run(Sample, 1, _out.WriteLine, ScriptedPlayerTests.Texts);
        _out.WriteLine(Check.Summary(results, watch.Elapsed));
        Assert.Equal(Sample, results.Select(r => r.Stage));
        // Errors are checked before wins, so a stage that could not be played fails here with its
        // own result line as the message.
        Assert.All(results, r => Assert.True(r.Error == null, r.Line));
        // Every sampled stage is won: a change of the balance or of the player that loses one shows here.
        Assert.All(results, r => Assert.True(r.Won, r.Line));
    }

    [Theory]
    [InlineData("RESULT 12 1 1 16.7 10 0.4 ")]
    [InlineData("RESULT 721 0 3 3600.25 0 12.5 Stage 721 cannot be played: stage file refused: Day721")]
    public void A_workers_result_line_reads_back_as_written(string line) => Assert.Equal(line, StageOutcome.Read(line)!.Wire);
    /// <summary>
    /// The earlier reading that the rows of Laters vary: a tenth either way allows 90 to 110
    /// million managed bytes, 180 to 220 million resident.
    /// </summary>
    static readonly ProcessFigures Baseline = new(10, 100_000_000, 200_000_000, 16, 80, 5, (300, 40, 60));

    /// <summary>
    /// A null failure means the row must pass. Memory and GPU counts may sit exactly a tenth away,
    /// so 110,000,000 passes and 110,000,001 fails; 45 textures fail against 40, whose limit is 44.
    /// Threads, files and sockets may fall but not rise by even one.
    /// </summary>
    public static TheoryData<string, ProcessFigures, string?> Laters => new()
    {
        { "the same", Baseline with { Played = 100 }, null },
        { "memory and GPU a tenth up, fewer threads and handles", Baseline with { Played = 100, Managed = 110_000_000, Resident = 180_000_000, Threads = 12, Files = 70, Sockets = 4, Gpu = (330, 36, 66) }, null },
        { "managed memory past a tenth up", Baseline with { Played = 100, Managed = 110_000_001 }, "managed memory" },
        { "the resident size past a tenth down", Baseline with { Played = 100, Resident = 179_999_999 }, "the resident size" },
        { "one thread more", Baseline with { Played = 100, Threads = 17 }, "threads" },
        { "one file handle more", Baseline with { Played = 100, Files = 81 }, "file handles" },
        { "one socket more", Baseline with { Played = 100, Sockets = 6 }, "sockets" },
        { "GPU textures past a tenth up", Baseline with { Played = 100, Gpu = (300, 45, 60) }, "GPU textures" },
    };

    [Theory]
    [MemberData(nameof(Laters))]
    public void A_sessions_figures_fail_only_past_their_bounds(string why, ProcessFigures later, string? failure)
    {
        // Listed once, because both branches below read the count and the texts.
        var failures = later.Failures(Baseline, memory: true).ToList();
        if (failure == null) Assert.True(failures.Count == 0, why + ": " + string.Join("; ", failures));
        else Assert.True(failures.Count == 1 && failures[0].StartsWith(failure, StringComparison.Ordinal), why + ": " + string.Join("; ", failures));
    }

    [Fact]
    public void A_failed_GPU_check_names_what_is_held_more_often()
    {
        // The seven names match the counts 3, 1 and 3, so the names and the figures describe the
        // same holdings.
        var before = Baseline with { Played = 2, Gpu = (3, 1, 3), GpuNames = ["mesh Box", "mesh Box", "mesh Sphere", "texture UI/Atlas", "material Wood", "material Stone", "material Sky"] };
        // Stone goes from one to three and Fx_Hit from none to one. The message therefore gives
        // "x2" for Stone, and no multiplier for a single extra.
        var later = before with { Played = 20, Gpu = (3, 1, 6), GpuNames = [.. before.GpuNames!, "material Stone", "material Stone", "material Fx_Hit"] };
        var failure = Assert.Single(later.Failures(before, memory: false));
        Assert.Equal("GPU materials after stage 20 is 6 against 3 after stage 2 (more than 10 % apart); more now: Stone x2, Fx_Hit", failure);
    }
}
