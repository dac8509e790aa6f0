/*
 * Runs a child process that wins a fixed number of stages against an in-process server, kills it
 * at a chosen moment, then opens its data folder again with a new PreferenceStore. The test paces
 * the child: one "win" line goes in, and one "confirmed" line must come back before the next. The
 * kill comes either from the server's frame handler, before the last result is answered, or from
 * the test itself after a delay.
 */
using System.Globalization;
using _JX_;
using Vesk.Engine;
using Vesk.TestPeer;

namespace Vesk.Tests;

/// <summary>A game killed while a stage result goes up: what a restart finds kept.</summary>
public sealed class KilledStageResultTests : IDisposable
{
    private const int Wins = 3;
    private readonly string _folder = Directory.CreateTempSubdirectory("vesk-killed-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Builds the exact JSON text expected on disk while one result is unreleased: a single entry
    /// with the stage and its time.
    /// </summary>
    private static string Kept(int time) => "[{\"M\":" + ChildProcess.ResultStage + ",\"P\":" + time + "}]";

    private const string Released = "[]";

    public static TheoryData<string, double> Moments => new()
    {
        { "as the server receives the result", 0 },
        { "right after the confirmation", 0 },
        { "as the release is written", PreferenceStore.DeferredWriteDelay.TotalSeconds },
        { "well after the confirmation", PreferenceStore.DeferredWriteDelay.TotalSeconds * 3 },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_result_sent_is_kept_and_one_confirmed_is_kept_or_released_never_damaged(string moment, double secondsAfter)
    {
        // Each win's time is one less than the win before, so with three wins the last carries
        // FirstResultTime - 2.
        var lastTime = ChildProcess.FirstResultTime - (Wins - 1);
        using var server = new GameServer(new PeerStore());
        using var child = new ChildRun("Vesk.Tests.dll", ["stage-results", _folder, server.Port.ToString(CultureInfo.InvariantCulture)], interactive: true);
        var received = 0;
        using var killed = new ManualResetEventSlim();
        if (moment == "as the server receives the result")
        {
            // The frame is out: the result it carries must already be on disk.
            server.Intercept = (frame, _) =>
            {
                // Other frames leave the counter alone because the type check comes first. Results
                // one and two return false and must still be confirmed; the third triggers the
                // kill.
                if (!frame.Is(PeerServer.Menu, 161) || Interlocked.Increment(ref received) < Wins)
                    return false;
                child.Kill();
                killed.Set();
                return true;
            };
        }

        for (var win = 0; win < Wins; win++)
        {
            child.WriteLine("win");
            var line = child.NextLine(TimeSpan.FromSeconds(60));
            // A null line alone could be a mere timeout, so the event must also confirm the kill;
            // otherwise the assertion below fails on null.
            if (line == null && killed.Wait(TimeSpan.FromSeconds(30)))
                break;
            Assert.Equal("confirmed " + (ChildProcess.FirstResultTime - win), line);
        }
        if (!killed.IsSet)
        {
            Thread.Sleep(TimeSpan.FromSeconds(secondsAfter));
            child.Kill();
        }

        using var log = Log.Capture();
        var restart = new PreferenceStore(_folder);
        Assert.True(log.Lines.Count == 0, string.Join("; ", log.Lines));
        var kept = JXUtil.UnZip(restart.GetString(_PM_.ZORVEK_SAVE_GAMELOG));
        // Around the deferred write either state may be on disk, so two moments allow both; the
        // other two allow exactly one.
        var allowed = moment switch
        {
            "as the server receives the result" => [Kept(lastTime)],
            "well after the confirmation" => [Released],
            _ => new[] { Kept(lastTime), Released },
        };
        Assert.Contains(kept, allowed);
        // A save the kill cut short leaves nothing once the next copy opens the folder.
        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFiles(_folder).Select(Path.GetFileName));
    }
}
