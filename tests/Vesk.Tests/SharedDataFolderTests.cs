/*
 * Tests that `PreferenceStore` keeps its file whole when several processes share a folder.
 * `Writer` starts this test assembly as a child that saves `ChildProcess.State` blocks over and
 * over, and the tests read them back with `ChildProcess.Read`, which returns null for anything but
 * one complete save. One test reads while two writers compete; the other holds the file locked
 * while a writer runs.
 */
using Vesk.Engine;

namespace Vesk.Tests;

/// <summary>Two copies of the game saving to one data folder while a third reads it.</summary>
public sealed class SharedDataFolderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vesk-shared-").FullName;

    private string FilePath => Path.Combine(_folder, PreferenceStore.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The child parses the seconds with the invariant culture, so they must be written the same
    /// way.
    /// </summary>
    private ChildRun Writer(string name, double seconds) =>
        new("Vesk.Tests.dll", ["prefs-writer", _folder, name, seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

    [Fact]
    public void Every_read_sees_a_whole_save_and_a_restart_finds_the_last_one()
    {
        using var a = Writer("A", 2.5);
        using var b = Writer("B", 2.5);
        var reads = 0;
        var seen = new HashSet<char>();
        using (var log = Log.Capture())
        {
            while (!a.HasExited || !b.HasExited)
            {
                // Until a writer has made its first save there is nothing to read.
                if (!File.Exists(FilePath))
                    continue;
                // A new store for each pass stands for another copy starting up, and opening it
                // must log nothing even in the middle of a save.
                var store = new PreferenceStore(_folder);
                Assert.True(log.Lines.Count == 0, $"read {reads}: {string.Join("; ", log.Lines)}");
                var state = ChildProcess.Read(store.GetBytes(ChildProcess.StateKey));
                Assert.True(state != null, $"read {reads} saw no whole save");
                seen.Add(state.Value.Name);
                reads++;
            }
        }
        // Each child prints its name and number of saves, so "A 812" becomes ('A', 812).
        var last = new[] { a.Finish(), b.Finish() }.Select(r =>
        {
            Assert.True(r.Code == 0 && r.Err.Length == 0, $"exit {r.Code}: {r.Err}");
            var parts = r.Out.Trim().Split(' ');
            return (parts[0][0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }).ToArray();
        // Unless saves of both writers were seen, the run would say nothing about sharing.
        Assert.True(reads > 0 && seen.Count == 2, $"{reads} reads saw writers {string.Join(",", seen)}");

        var restart = ChildProcess.Read(new PreferenceStore(_folder).GetBytes(ChildProcess.StateKey));
        // The surviving save must be the final one of either writer, whichever came last; an
        // earlier count would mean a newer save was lost.
        Assert.Contains(restart!.Value, last);
        // No temporary or lock file may stay behind.
        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_copy_that_cannot_read_the_file_leaves_it_as_it_is()
    {
        new PreferenceStore(_folder).SetBytes(ChildProcess.StateKey, ChildProcess.State("A", 7));
        var before = File.ReadAllBytes(FilePath);
        (int Code, string Out, string Err) run;
        // Held the way another copy of the game holds it while it writes.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // The writer must start and finish inside this block, while the file is held.
            using var c = Writer("C", 0.3);
            run = c.Finish();
        }
        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Err}");
        Assert.Contains("cannot read " + FilePath, run.Err);
        // The child tries many saves, yet the trouble may be reported only once.
        Assert.Single(run.Err.Split('\n'), line => line.StartsWith("[error]", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Equal(('A', 7), ChildProcess.Read(new PreferenceStore(_folder).GetBytes(ChildProcess.StateKey)));
    }
}
