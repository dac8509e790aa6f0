/*
 * Exercises the preference store against real files in a folder of its own per test. The usual
 * path seeds a store, damages, blocks or replaces its file, then opens a second store on the same
 * folder, which sees only what reached the disk. Log capture runs alongside, because the number of
 * lines logged is part of what is checked. Helpers build files of the earlier formats and damaged
 * copies at byte offsets that depend on the entry layout and on the order in which the seed values
 * are set, so a change to either must be carried through to them.
 */
using Vesk.Engine;

namespace Vesk.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name keeps cases from sharing a
    /// file. Nothing creates the folder here: a store does so when it saves, and a test that plants
    /// a file first must create it.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "vesk-prefs-" + Guid.NewGuid().ToString("N"));

    string FilePath => Path.Combine(_folder, PreferenceStore.FileName);

    /// <summary>
    /// One value of each kind, saved as it is set, with no flush needed. The order matters: the
    /// damage cases count on "blob" being the last entry in the file.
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
        store.DeleteKey("gone");
        var reopened = new PreferenceStore(_folder);
        AssertSeeded(reopened);
        Assert.False(reopened.HasKey("gone"));
        // Absent keys read as an empty string and an empty array, never null.
        Assert.Equal("", reopened.GetString("absent"));
        Assert.Empty(reopened.GetBytes("absent"));
    }

    // Unpaired and misordered surrogates, which UTF-8 cannot hold, beside texts it can; with what UTF-8 would
    // have made of each (null where it holds it whole).
    public static TheoryData<string, string, string?> Texts => new()
    {
        { "a lone high surrogate", "\uD800", "\uFFFD" },
        { "a lone low surrogate inside", "a\uDC00b", "a\uFFFDb" },
        { "a pair the wrong way round", "\uDC00\uD83D", "\uFFFD\uFFFD" },
        { "a high surrogate at the end", "name\uDBFF", "name\uFFFD" },
        { "a whole pair and accents", "Ünï \uD83D\uDE00", null },
        { "empty", "", null },
    };

    [Theory]
    // Enumerated when run, not at discovery, where the runner would pass the texts through UTF-8 itself.
    [MemberData(nameof(Texts), DisableDiscoveryEnumeration = true)]
    public void Every_text_comes_back_after_a_restart_exactly_as_set_in_keys_and_values(string kind, string text, string? lossy)
    {
        var store = new PreferenceStore(_folder);
        store.SetString("key" + text, "value" + text);
        // An integer entry carries the odd text in its key alone, so keys are tried apart from
        // string values.
        store.SetInt("level" + text, 7);
        // Keys that differ only where the text cannot be UTF-8 stay apart.
        if (lossy != null) store.SetString("key" + lossy, "replaced");

        using var log = Log.Capture();
        var reopened = new PreferenceStore(_folder);
        Assert.Empty(log.Lines);
        // Compared with == and reported by the readable kind, so a failure message does not have
        // to print text that is not valid Unicode.
        Assert.True("value" + text == reopened.GetString("key" + text), kind);
        Assert.Equal(7, reopened.GetInt("level" + text));
        if (lossy != null) Assert.Equal("replaced", reopened.GetString("key" + lossy));
    }

    /// <summary>A file as the earlier formats wrote it, under the file's check alone: strings as UTF-8 (1) or
    /// UTF-16 code units (2).</summary>
    static byte[] OldFile(byte version, params (string Key, object Value)[] entries)
    {
        var encoding = version == 1 ? System.Text.Encoding.UTF8 : System.Text.Encoding.Unicode;
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, encoding, leaveOpen: true))
        {
            void Text(string text)
            {
                // Version 1 counts bytes and version 2 counts UTF-16 units: "Ünï" is written with
                // length 5 in the first and 3 in the second, although it then takes 6 bytes.
                w.Write(version == 1 ? encoding.GetByteCount(text) : text.Length);
                w.Write(encoding.GetBytes(text));
            }
            // The header is nine bytes: four of signature, one of version and four of entry count.
            w.Write("VPRF"u8);
            w.Write(version);
            w.Write(entries.Length);
            foreach (var (key, value) in entries)
            {
                // The kind byte comes before the key: 1 for an integer, 2 for a string, 3 for
                // bytes. It tells a reader how to take the value after the key.
                w.Write((byte)(value switch { int => 1, string => 2, _ => 3 }));
                Text(key);
                switch (value)
                {
                    case int i: w.Write(i); break;
                    case string t: Text(t); break;
                    // Bytes have their length in front, as texts do; an integer is four bytes with
                    // no length.
                    case byte[] b: w.Write(b.Length); w.Write(b); break;
                }
            }
        }
        var body = ms.ToArray();
        // The checksum covers everything before it, header included, and is the last four bytes.
        // It is the only check in these formats, so a single bad byte condemns the whole file.
        return [.. body, .. BitConverter.GetBytes(Crc32.Compute(body))];
    }

    /// <summary>
    /// The same entries in the same order as the seeded store, so one assertion serves old and new
    /// files.
    /// </summary>
    static byte[] SeededOldFile(byte version) => OldFile(version, ("level", 1), ("name", "Ünï"), ("blob", new byte[] { 1, 2, 3 }));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_file_of_an_earlier_format_reads_whole_and_its_values_survive_the_next_save(byte version)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(FilePath, SeededOldFile(version));
        using var log = Log.Capture();
        var store = new PreferenceStore(_folder);
        AssertSeeded(store);
        // This save has to write the old entries again beside a lone surrogate, which the UTF-8 of
        // version 1 could not hold.
        store.SetString("other", "\uD800");
        var reopened = new PreferenceStore(_folder);
        AssertSeeded(reopened);
        Assert.Equal("\uD800", reopened.GetString("other"));
        Assert.Empty(log.Lines);
    }

    public static TheoryData<string> Flushes => new() { "next save", "flush", "scene switch", "quit", "a second later" };

    [Theory]
    [MemberData(nameof(Flushes))]
    public void A_deferred_change_waits_in_memory_until_the_next_save_a_scene_switch_quit_or_a_second(string flush)
    {
        // With a data folder given, the host's preferences live in this test's folder, where a
        // second store can look at the file.
        using var host = new HeadlessHost(dataFolder: _folder);
        host.Runtime.RegisterScene("Next", () => { });
        var store = Prefs.Store;
        store.SetString("name", "before");
        store.SetStringDeferred("name", "after");
        // The two reads differ on purpose: memory already has the new value while the file still
        // has the old one.
        Assert.Equal("after", store.GetString("name"));
        Assert.Equal("before", new PreferenceStore(_folder).GetString("name"));

        switch (flush)
        {
            // Saving any other key writes the waiting change with it.
            case "next save": store.SetInt("level", 2); break;
            case "flush": Prefs.Flush(); break;
            // The switch needs a frame to happen, hence the step after the request.
            case "scene switch": host.Runtime.LoadScene("Next"); host.Step(); break;
            case "quit": Assert.True(host.Runtime.Shutdown()); break;
            // Each poll opens a new store, so it sees the disk and not this store's memory. The
            // wait ends after ten times the delay, so a write that never comes fails the assertion
            // below instead of hanging.
            default:
                // No call at all: the store writes it by itself.
                var deadline = DateTime.UtcNow + PreferenceStore.DeferredWriteDelay * 10;
                while (new PreferenceStore(_folder).GetString("name") != "after" && DateTime.UtcNow < deadline) Thread.Sleep(20);
                break;
        }
        Assert.Equal("after", new PreferenceStore(_folder).GetString("name"));
        // Whichever way the change was written, the folder ends with the preference file alone.
        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void An_orphan_temporary_file_from_a_crash_is_ignored_and_replaced()
    {
        Seeded();
        // Three bytes are too few for a header, so reading this file as preferences would lose the
        // seeded values or log an error. Its name has no process number, unlike those in the next
        // test.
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
        // The number in the name is the process that wrote the file. The largest integer stands
        // for one no longer running, and this test's own number for one that surely is.
        var gone = FilePath + "." + int.MaxValue + "-0123456789abcdef.tmp";
        var live = FilePath + "." + Environment.ProcessId + "-0123456789abcdef.tmp";
        File.WriteAllBytes(gone, new byte[] { 1 });
        File.WriteAllBytes(live, new byte[] { 2 });
        // Opening the store is what cleans up; no save is needed.
        AssertSeeded(new PreferenceStore(_folder));
        Assert.False(File.Exists(gone));
        Assert.True(File.Exists(live));
    }

    /// <summary>
    /// The two kinds take different paths: an IOException is caught by the store and logged, while
    /// the other exception passes through to the caller as if the process had stopped there.
    /// </summary>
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
        // The hook is called during a save, so throwing from it breaks the save off partway.
        store.WriteFault = _ => throw fault;
        using var log = Log.Capture();
        if (kind == "disk error")
        {
            store.SetInt("level", 2);
            Assert.Single(log.Errors);
        }
        else Assert.Throws<InvalidOperationException>(() => store.SetInt("level", 2));

        // A new store must still read level 1, not 2, since the broken save may not touch the file
        // in place.
        AssertSeeded(new PreferenceStore(_folder));

        // With the fault gone the same store saves again, so a failed save does not spoil it for
        // later ones.
        store.WriteFault = null;
        store.SetInt("level", 3);
        Assert.Equal(3, new PreferenceStore(_folder).GetInt("level"));
    }

    // The damage, what the error line says of it, and the keys that keep their values (the rest read as defaults).
    public static TheoryData<string, string, string[]> Damages => new()
    {
        { "header bytes", "0 of 3 entries lost", ["level", "name", "blob"] },
        { "a byte inside one value", "1 of 3 entries lost", ["level", "blob"] },
        { "a key's length field", "1 of 3 entries lost", ["level", "blob"] },
        { "the tail cut inside the last entry", "1 of 3 entries lost", ["level", "name"] },
        { "the file's own check only", "0 of 3 entries lost", ["level", "name", "blob"] },
        { "header and a value", "1 of 3 entries lost", ["level", "blob"] },
        { "empty", "read as empty", [] },
        { "garbage", "read as empty", [] },
        { "an old-format file with a flipped byte", "read as empty", [] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_keeps_every_entry_whose_own_check_holds_with_one_error_line(string damage, string said, string[] kept)
    {
        Seeded();
        var bytes = File.ReadAllBytes(FilePath);
        // Where an entry's key lies: after its kind, the entry count and the key's length.
        int KeyAt(string key) => bytes.AsSpan().IndexOf(System.Text.Encoding.Unicode.GetBytes(key));
        // Start of the value's text: the key's four letters take 8 bytes, then 4 bytes hold the
        // value's length.
        var nameValue = KeyAt("name") + "name".Length * 2 + 4;
        // Offsets follow the layout: nine header bytes, a key's length in the 4 bytes before it,
        // and the file's check at the very end. The tail is cut 3 bytes into the key "blob". In
        // the old file, byte 20 falls inside the first key, which starts at 14 after the header, a
        // kind byte and a length; with no check per entry, nothing there can be kept.
        var damaged = damage switch
        {
            "header bytes" => Fill(bytes, 0, 9),
            "a byte inside one value" => Flip(bytes, nameValue + 2),
            "a key's length field" => Flip(bytes, KeyAt("name") - 4),
            "the tail cut inside the last entry" => bytes[..(KeyAt("blob") + 3)],
            "the file's own check only" => Flip(bytes, bytes.Length - 1),
            "header and a value" => Flip(Fill(bytes, 0, 9), nameValue + 2),
            "empty" => Array.Empty<byte>(),
            "garbage" => "just some text, not preferences at all"u8.ToArray(),
            _ => Flip(SeededOldFile(2), 20),
        };
        File.WriteAllBytes(FilePath, damaged);

        using var log = Log.Capture();
        var store = new PreferenceStore(_folder);
        var error = Assert.Single(log.Errors);
        // No line of another level may go with the error.
        Assert.Single(log.Lines);
        Assert.Contains(said, error);
        Assert.Contains(FilePath, error);
        // Damage does not stop saving, unlike a file that cannot be read; the save below depends
        // on this.
        Assert.False(store.MemoryOnly);
        AssertKept(store, kept);

        // The next save writes what was kept as a whole file, which reads back without a word.
        store.SetInt("after", 4);
        using var quiet = Log.Capture();
        var reopened = new PreferenceStore(_folder);
        Assert.Empty(quiet.Lines);
        AssertKept(reopened, kept);
        Assert.Equal(4, reopened.GetInt("after"));
    }

    /// <summary>
    /// Lost entries must read as the defaults 0, "" and empty, and must also be unknown to HasKey.
    /// Both lists are sorted, so the order of the kept keys does not matter.
    /// </summary>
    static void AssertKept(PreferenceStore store, string[] kept)
    {
        Assert.Equal(kept.Contains("level") ? 1 : 0, store.GetInt("level"));
        Assert.Equal(kept.Contains("name") ? "Ünï" : "", store.GetString("name"));
        Assert.Equal(kept.Contains("blob") ? new byte[] { 1, 2, 3 } : [], store.GetBytes("blob"));
        Assert.Equal(kept.Order(), new[] { "level", "name", "blob" }.Where(store.HasKey).Order());
    }

    [Fact]
    public void A_folder_that_fails_comes_back_and_fails_again_gives_one_error_line_a_run()
    {
        var store = Seeded();
        using var log = Log.Capture();
        store.WriteFault = _ => throw new IOException("read-only file system");
        // Both of these saves fail, 4 succeeds, and the last two changes fail again. The second
        // spell of failure adds no error line of its own.
        store.SetInt("level", 2);
        store.SetInt("level", 3);
        store.WriteFault = null;
        store.SetInt("level", 4);
        store.WriteFault = _ => throw new IOException("read-only file system");
        store.SetInt("level", 5);
        store.SetString("name", "later");

        Assert.Single(log.Errors);
        Assert.Single(log.Infos);
        Assert.Equal("later", store.GetString("name"));
        // The file holds 4, the last save that went through, while memory has gone on to the later
        // values.
        Assert.Equal(4, new PreferenceStore(_folder).GetInt("level"));
    }

    public static TheoryData<string> UnusableFolders => new() { "a file", "under a file", "read-only" };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_folder_keeps_values_in_memory_with_one_line_and_one_quiet_save_line(string kind)
    {
        Directory.CreateDirectory(_folder);
        var blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "not a folder");
        // Three ways to be unusable: the path is itself a file, its parent is a file, or the
        // folder exists but takes no new files.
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

        // Five changes follow, three sets, a delete and another set, and together they may add
        // only one information line.
        for (var i = 0; i < 3; i++) store.SetInt("level", i);
        store.DeleteKey("level");
        store.SetString("name", "kept");
        Assert.Equal("kept", store.GetString("name"));
        Assert.Single(log.Errors);
        Assert.Single(log.Infos);
        // The file standing in the way must not be replaced or changed by any attempt to save.
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    // Permissions do not stop root, so root gets a folder of the kernel's, where no file can be made.
    string ReadOnlyFolder()
    {
        if (Environment.IsPrivilegedProcess || OperatingSystem.IsWindows()) return "/sys";
        var folder = Path.Combine(_folder, "read-only");
        Directory.CreateDirectory(folder);
        // Without the write bit the folder can be entered and listed, but no file can be made in
        // it. Dispose gives the bit back.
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
            // Built while the stream holds the file with no sharing, so the read fails although
            // the bytes are good.
            store = new PreferenceStore(_folder);
            store.SetInt("level", 9);
        }
        Assert.Single(log.Errors);
        Assert.Contains(FilePath, log.Errors[0]);
        Assert.True(store.MemoryOnly);
        Assert.Equal(9, store.GetInt("level"));

        // The file is free again by now, yet the store stays in memory: having never read the
        // file, a save would drop its contents.
        store.SetInt("level", 10);
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        AssertSeeded(new PreferenceStore(_folder));
    }

    [Fact]
    public void Saves_leave_no_temporary_files_and_only_the_user_may_read_them()
    {
        var store = Seeded();
        // Two stores on one folder each write their own full set of values, so the later save
        // decides: 5 replaces 4.
        var other = new PreferenceStore(_folder);
        other.SetInt("level", 4);
        store.SetInt("level", 5);
        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFiles(_folder).Select(Path.GetFileName));
        Assert.Equal(5, new PreferenceStore(_folder).GetInt("level"));
        if (OperatingSystem.IsWindows()) return;
        // Full access to the folder and read and write on the file for the owner, nothing for
        // anyone else. Windows has no such mode bits, hence the return above.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    /// <summary>
    /// Works on a copy, as Flip does, so the two can be nested to damage a header and a value
    /// together.
    /// </summary>
    static byte[] Fill(byte[] bytes, int at, int count)
    {
        var copy = (byte[])bytes.Clone();
        copy.AsSpan(at, count).Fill(0x5A);
        return copy;
    }

    static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a value other than zero always changes the byte, whatever it held.
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>
    /// Runs after each test case. Write permission comes back first, because Unix refuses to remove
    /// entries from a folder without it.
    /// </summary>
    public void Dispose()
    {
        var readOnly = Path.Combine(_folder, "read-only");
        if (Directory.Exists(readOnly) && !OperatingSystem.IsWindows()) File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
