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

    static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
