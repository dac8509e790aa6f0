/*
 * Checks that the preference store keeps its values on disk across restarts and behaves
 * predictably when the disk or file lets it down. Most tests fill a store through Seeded, disturb
 * the file, its folder or the save, then open a second store on the same folder, because only a
 * new store shows what is really on disk. AssertSeeded compares that store with the three seeded
 * values. Where logging matters, the capture must start before the step that may log, since the
 * constructor itself can write lines. Dispose removes the folder after each test.
 */
using Vesk.Engine;

namespace Vesk.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own random folder and
    /// none sees another's file. Nothing creates the folder here: the first save in Seeded has to
    /// do it.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "vesk-prefs-" + Guid.NewGuid().ToString("N"));

    string FilePath => Path.Combine(_folder, PreferenceStore.FileName);

    /// <summary>
    /// Each setter saves straight away, with no separate save call, so the file is complete when
    /// this returns. The non-ASCII name makes the round trip depend on the text encoding too.
    /// </summary>
    PreferenceStore Seeded()
    {
        var store = new PreferenceStore(_folder);
        store.SetInt("level", 1);
        store.SetString("name", "Ünï");
        store.SetBytes("blob", new byte[] { 1, 2, 3 });
        return store;
    }

    static void AssertSeeded(PreferenceStore store)
    {
        Assert.Equal(1, store.GetInt("level"));
        Assert.Equal("Ünï", store.GetString("name"));
        Assert.Equal(new byte[] { 1, 2, 3 }, store.GetBytes("blob"));
    }

    [Fact]
    public void Values_survive_a_restart_and_deletes_do_too()
    {
        var store = Seeded();
        store.SetInt("gone", 5);
        // The key reaches the disk with one save and must be gone after the next. A delete that
        // only changed memory would bring "gone" back in the reopened store.
        store.DeleteKey("gone");
        var reopened = new PreferenceStore(_folder);
        AssertSeeded(reopened);
        Assert.False(reopened.HasKey("gone"));
        // Absent keys give an empty string and an empty array, not null and not an exception.
        Assert.Equal("", reopened.GetString("absent"));
        Assert.Empty(reopened.GetBytes("absent"));
    }

    [Fact]
    public void An_orphan_temporary_file_from_a_crash_is_ignored_and_replaced()
    {
        Seeded();
        // This leftover has no process id in its name, unlike the ones in the next test. It must
        // neither be read in place of the real file nor stop the next save.
        File.WriteAllBytes(FilePath + ".tmp", new byte[] { 0x56, 0x50, 0x52 });
        using var log = Log.Capture();
        var reopened = new PreferenceStore(_folder);
        AssertSeeded(reopened);
        reopened.SetInt("level", 2);
        Assert.Equal(2, new PreferenceStore(_folder).GetInt("level"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Temporary_files_of_gone_processes_are_removed_and_those_of_live_ones_kept()
    {
        Seeded();
        // The names follow the pattern file name, process id, dash, 16 hex digits, ".tmp". No
        // running process is expected to have int.MaxValue as its id, while the test's own id
        // certainly belongs to a live one. Opening a store is enough to trigger the clean-up.
        var gone = FilePath + "." + int.MaxValue + "-0123456789abcdef.tmp";
        var live = FilePath + "." + Environment.ProcessId + "-0123456789abcdef.tmp";
        File.WriteAllBytes(gone, new byte[] { 1 });
        File.WriteAllBytes(live, new byte[] { 2 });
        AssertSeeded(new PreferenceStore(_folder));
        Assert.False(File.Exists(gone));
        Assert.True(File.Exists(live));
    }

    public static TheoryData<string, Exception> Faults => new()
    {
        { "disk error", new IOException("disk full") },
        { "crash", new InvalidOperationException("process killed") },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failure_halfway_through_a_save_leaves_the_old_file_whole(string kind, Exception fault)
    {
        var store = Seeded();
        // The fault is set only after seeding, so a whole file already exists when the save
        // breaks. The hook throws during the save that SetInt starts.
        store.WriteFault = _ => throw fault;
        using var log = Log.Capture();
        if (kind == "disk error")
        {
            // An IOException is caught by the store and becomes one error line. The other
            // exception type passes through to the caller, which is how the test imitates a
            // process that dies in mid-save.
            store.SetInt("level", 2);
            Assert.Single(log.Errors);
        }
        else Assert.Throws<InvalidOperationException>(() => store.SetInt("level", 2));

        // A new store reads the disk, so finding level 1 proves that the failed save of 2 left the
        // file untouched.
        AssertSeeded(new PreferenceStore(_folder));

        // One failed save must not switch saving off for good: with the fault gone, the same store
        // writes 3.
        store.WriteFault = null;
        store.SetInt("level", 3);
        Assert.Equal(3, new PreferenceStore(_folder).GetInt("level"));
    }

    public static TheoryData<string> Damages => new() { "empty", "truncated", "flipped byte", "not ours" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_reads_as_empty_with_one_error_line(string damage)
    {
        Seeded();
        var bytes = File.ReadAllBytes(FilePath);
        // Each case spoils the file differently: no bytes, the last five cut off, one changed byte
        // in the middle with the length kept, or foreign text. The flipped byte can only be
        // noticed if the content itself is checked.
        var damaged = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "truncated" => bytes[..(bytes.Length - 5)],
            "flipped byte" => Flip(bytes, bytes.Length / 2),
            _ => "just some text, not preferences at all"u8.ToArray(),
        };
        File.WriteAllBytes(FilePath, damaged);

        using var log = Log.Capture();
        var store = new PreferenceStore(_folder);
        Assert.False(store.HasKey("level"));
        Assert.Single(log.Errors);
        // Lines covers all levels, so together with the check above this rules out any extra line
        // beside the error.
        Assert.Single(log.Lines);
    }

    public static TheoryData<string> UnusableFolders => new() { "a file", "under a file", "read-only" };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_folder_keeps_values_in_memory_with_one_line_and_one_quiet_save_line(string kind)
    {
        Directory.CreateDirectory(_folder);
        var blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "not a folder");
        // The first folder is itself a file, the second has a file as its parent, and the third
        // exists but takes no new files.
        var folder = kind switch
        {
            "a file" => blocker,
            "under a file" => Path.Combine(blocker, "prefs"),
            _ => ReadOnlyFolder(),
        };

        using var log = Log.Capture();
        var store = new PreferenceStore(folder);
        var error = Assert.Single(log.Errors);
        Assert.Contains(folder, error);
        Assert.True(store.MemoryOnly);

        // Five changes follow, three sets, a delete and a string, yet only one info line may
        // appear and no second error. A store that reported each skipped save would fill the log.
        for (var i = 0; i < 3; i++) store.SetInt("level", i);
        store.DeleteKey("level");
        store.SetString("name", "kept");
        Assert.Equal("kept", store.GetString("name"));
        Assert.Single(log.Errors);
        Assert.Single(log.Infos);
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    // Permissions do not stop root, so root gets a folder of the kernel's, where no file can be made.
    string ReadOnlyFolder()
    {
        if (Environment.IsPrivilegedProcess || OperatingSystem.IsWindows()) return "/sys";
        var folder = Path.Combine(_folder, "read-only");
        Directory.CreateDirectory(folder);
        // Without the write bit the folder can be listed and entered, but no file can be created
        // in it.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return folder;
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_not_damage_and_is_never_written_over()
    {
        Seeded();
        var before = File.ReadAllBytes(FilePath);
        using var log = Log.Capture();
        PreferenceStore store;
        // Another copy of the game holding the file: it is out of reach, not damaged.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            store = new PreferenceStore(_folder);
            store.SetInt("level", 9);
        }
        Assert.Single(log.Errors);
        Assert.Contains(FilePath, log.Errors[0]);
        Assert.True(store.MemoryOnly);
        Assert.Equal(9, store.GetInt("level"));

        // The lock is gone by now, yet the store must stay in memory. It never read the old
        // values, so a save here would replace them with level alone.
        store.SetInt("level", 10);
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        AssertSeeded(new PreferenceStore(_folder));
    }

    [Fact]
    public void Saves_leave_no_temporary_files_and_only_the_user_may_read_them()
    {
        var store = Seeded();
        // Both stores loaded the same file. The last save wins, so 5 replaces the 4 that the other
        // store wrote in between.
        var other = new PreferenceStore(_folder);
        other.SetInt("level", 4);
        store.SetInt("level", 5);
        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFiles(_folder).Select(Path.GetFileName));
        Assert.Equal(5, new PreferenceStore(_folder).GetInt("level"));
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a non-zero value always changes the byte, so the copy is sure to differ from
        // the input.
        copy[at] ^= 0x5A;
        return copy;
    }

    public void Dispose()
    {
        var readOnly = Path.Combine(_folder, "read-only");
        // The write bit has to come back before the recursive delete, which could not remove
        // entries from a read-only folder.
        if (Directory.Exists(readOnly) && !OperatingSystem.IsWindows()) File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
