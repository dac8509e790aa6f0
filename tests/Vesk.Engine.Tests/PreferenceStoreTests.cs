using Vesk.Engine;

namespace Vesk.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "vesk-prefs-" + Guid.NewGuid().ToString("N"));

    string FilePath => Path.Combine(_folder, PreferenceStore.FileName);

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
        store.SetInt("level" + text, 7);
        // Keys that differ only where the text cannot be UTF-8 stay apart.
        if (lossy != null) store.SetString("key" + lossy, "replaced");

        using var log = Log.Capture();
        var reopened = new PreferenceStore(_folder);
        Assert.Empty(log.Lines);
        Assert.True("value" + text == reopened.GetString("key" + text), kind);
        Assert.Equal(7, reopened.GetInt("level" + text));
        if (lossy != null) Assert.Equal("replaced", reopened.GetString("key" + lossy));
    }

    /// <summary>A file as the first format wrote it: strings as UTF-8.</summary>
    static byte[] Utf8File(params (string Key, object Value)[] entries)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write("VPRF"u8);
            w.Write((byte)1);
            w.Write(entries.Length);
            foreach (var (key, value) in entries)
            {
                var keyBytes = System.Text.Encoding.UTF8.GetBytes(key);
                w.Write((byte)(value switch { int => 1, string => 2, _ => 3 }));
                w.Write(keyBytes.Length);
                w.Write(keyBytes);
                switch (value)
                {
                    case int i: w.Write(i); break;
                    case string t: w.Write(System.Text.Encoding.UTF8.GetByteCount(t)); w.Write(System.Text.Encoding.UTF8.GetBytes(t)); break;
                    case byte[] b: w.Write(b.Length); w.Write(b); break;
                }
            }
        }
        var body = ms.ToArray();
        return [.. body, .. BitConverter.GetBytes(Crc32.Compute(body))];
    }

    [Fact]
    public void A_file_of_the_first_format_reads_whole_and_its_values_survive_the_next_save()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(FilePath, Utf8File(("level", 1), ("name", "Ünï"), ("blob", new byte[] { 1, 2, 3 })));
        using var log = Log.Capture();
        var store = new PreferenceStore(_folder);
        AssertSeeded(store);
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
        using var host = new HeadlessHost(dataFolder: _folder);
        host.Runtime.RegisterScene("Next", () => { });
        var store = Prefs.Store;
        store.SetString("name", "before");
        store.SetStringDeferred("name", "after");
        Assert.Equal("after", store.GetString("name"));
        Assert.Equal("before", new PreferenceStore(_folder).GetString("name"));

        switch (flush)
        {
            case "next save": store.SetInt("level", 2); break;
            case "flush": Prefs.Flush(); break;
            case "scene switch": host.Runtime.LoadScene("Next"); host.Step(); break;
            case "quit": Assert.True(host.Runtime.Shutdown()); break;
            default:
                // No call at all: the store writes it by itself.
                var deadline = DateTime.UtcNow + PreferenceStore.DeferredWriteDelay * 10;
                while (new PreferenceStore(_folder).GetString("name") != "after" && DateTime.UtcNow < deadline) Thread.Sleep(20);
                break;
        }
        Assert.Equal("after", new PreferenceStore(_folder).GetString("name"));
        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void An_orphan_temporary_file_from_a_crash_is_ignored_and_replaced()
    {
        Seeded();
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
        store.WriteFault = _ => throw fault;
        using var log = Log.Capture();
        if (kind == "disk error")
        {
            store.SetInt("level", 2);
            Assert.Single(log.Errors);
        }
        else Assert.Throws<InvalidOperationException>(() => store.SetInt("level", 2));

        AssertSeeded(new PreferenceStore(_folder));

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

        store.SetInt("level", 10);
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        AssertSeeded(new PreferenceStore(_folder));
    }

    [Fact]
    public void Saves_leave_no_temporary_files_and_only_the_user_may_read_them()
    {
        var store = Seeded();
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
        copy[at] ^= 0x5A;
        return copy;
    }

    public void Dispose()
    {
        var readOnly = Path.Combine(_folder, "read-only");
        if (Directory.Exists(readOnly) && !OperatingSystem.IsWindows()) File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
