using System.Text;

namespace Vesk.Engine;

/// <summary>
/// Stored preferences: integers, strings and byte arrays by key, in one file.
/// Every change is written through at once, to a temporary file of this save's own that then replaces the
/// old one, so a crash, a quit or a second copy of the game saving at the same moment never leaves half a
/// file. A damaged file reads as empty, with one error line. A folder that cannot be used, or a file that
/// cannot be read for a reason other than its contents (locked, no permission, an I/O error), gives one
/// error line and the store keeps its values in memory for the run, never writing over that file.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.bin";
    const string TempSuffix = ".tmp";
    static readonly byte[] Magic = "VPRF"u8.ToArray();
    const byte Version = 1;
    const byte KindInt = 1, KindString = 2, KindBytes = 3;

    // Only the user may read what the game stores for them.
    const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    readonly object _lock = new();
    bool _writeFailureLogged;
    bool _memoryOnlyLogged;

    public PreferenceStore(string folder)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        if (OpenFolder() is { } reason)
        {
            MemoryOnly = true;
            Log.Error("Preferences: the data folder " + folder + " cannot be used (" + reason + "); preferences are kept in memory for this run");
            // A read-only folder may still hold the user's file; its values serve the run.
            if (!Directory.Exists(folder)) return;
        }
        Load();
    }

    /// <summary>Tests only: called halfway through writing the temporary file, to stand in for a crash or a full disk.</summary>
    internal Action<Stream>? WriteFault { get; set; }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>True when this run's values live in memory only: the folder could not be used or the file could not be read.</summary>
    public bool MemoryOnly { get; private set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    /// <summary>A copy of the stored bytes; an absent key reads as empty.</summary>
    public byte[] GetBytes(string key)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is byte[] b ? (byte[])b.Clone() : Array.Empty<byte>();
    }

    public bool HasKey(string key)
    {
        lock (_lock) return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string? value) => Set(key, value ?? "");

    public void SetBytes(string key, byte[]? value) => Set(key, value == null ? Array.Empty<byte>() : (byte[])value.Clone());

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            if (_values.Remove(key)) Save();
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _values.Clear();
            Save();
        }
    }

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _values[key] = value;
            Save();
        }
    }

    /// <summary>Makes sure the folder exists and takes files; null when it does, else why not.</summary>
    string? OpenFolder()
    {
        try
        {
            if (File.Exists(Folder)) return "it is a file, not a folder";
            if (!Directory.Exists(Folder))
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Folder);
                else Directory.CreateDirectory(Folder, FolderMode);
            }
            RemoveOrphans();
            // A read-only folder or file system only shows itself when a file is made there.
            try
            {
                using (CreateTemp(out _, FileOptions.DeleteOnClose)) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "no file can be made in it: " + e.Message;
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }

    /// <summary>Removes temporary files left by saves of processes that are gone (a crash mid-save); a live process's stay.</summary>
    void RemoveOrphans()
    {
        foreach (var path in Directory.EnumerateFiles(Folder, FileName + ".*" + TempSuffix))
        {
            var name = Path.GetFileName(path);
            var pidText = name.AsSpan(FileName.Length + 1);
            var dash = pidText.IndexOf('-');
            if (dash <= 0 || !int.TryParse(pidText[..dash], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)) continue;
            if (pid == Environment.ProcessId || ProcessAlive(pid)) continue;
            TryDelete(path);
        }
    }

    static bool ProcessAlive(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return false;
        }
    }

    FileStream CreateTemp(out string path, FileOptions options = FileOptions.None)
    {
        // Each save has its own temporary name, so two copies of the game never rename each other's unfinished file.
        path = FilePath + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N") + TempSuffix;
        var fso = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, Options = options };
        if (!OperatingSystem.IsWindows()) fso.UnixCreateMode = PrivateFileMode;
        return new FileStream(path, fso);
    }

    void Load()
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damage: the file may be whole and only out of reach now (locked by another copy, no permission).
            // Writing over it would lose what it holds.
            MemoryOnly = true;
            Log.Error("Preferences: cannot read " + FilePath + " (" + e.Message + "); preferences are kept in memory for this run and the file is left as it is");
            return;
        }
        try
        {
            Decode(data, _values);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or DecoderFallbackException)
        {
            _values.Clear();
            Log.Error("Preferences: damaged file " + FilePath + " read as empty (" + e.Message + ")");
        }
    }

    void Save()
    {
        if (MemoryOnly)
        {
            if (!_memoryOnlyLogged) Log.Info("Preferences: not saved to " + FilePath + "; kept in memory for this run");
            _memoryOnlyLogged = true;
            return;
        }
        var data = Encode(_values);
        string? temp = null;
        try
        {
            using (var fs = CreateTemp(out temp))
            {
                var half = data.Length / 2;
                fs.Write(data, 0, half);
                WriteFault?.Invoke(fs);
                fs.Write(data, half, data.Length - half);
                fs.Flush(true);
            }
            File.Move(temp, FilePath, overwrite: true);
            temp = null;
            _writeFailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory and the next save tries again; one line until a save gets through.
            if (!_writeFailureLogged) Log.Error("Preferences: cannot write " + FilePath + ": " + e.Message);
            _writeFailureLogged = true;
        }
        finally
        {
            if (temp != null) TryDelete(temp);
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static byte[] Encode(Dictionary<string, object> values)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(values.Count);
            foreach (var (key, value) in values)
            {
                switch (value)
                {
                    case int i: w.Write(KindInt); WriteBlob(w, Encoding.UTF8.GetBytes(key)); w.Write(i); break;
                    case string s: w.Write(KindString); WriteBlob(w, Encoding.UTF8.GetBytes(key)); WriteBlob(w, Encoding.UTF8.GetBytes(s)); break;
                    case byte[] b: w.Write(KindBytes); WriteBlob(w, Encoding.UTF8.GetBytes(key)); WriteBlob(w, b); break;
                }
            }
        }
        var body = ms.ToArray();
        var result = new byte[body.Length + 4];
        body.CopyTo(result, 0);
        BitConverter.TryWriteBytes(result.AsSpan(body.Length), Crc32.Compute(body));
        return result;
    }

    internal static void Decode(byte[] data, Dictionary<string, object> into)
    {
        if (data.Length < Magic.Length + 1 + 4 + 4) throw new InvalidDataException("file too short");
        var bodyLength = data.Length - 4;
        if (BitConverter.ToUInt32(data, bodyLength) != Crc32.Compute(data.AsSpan(0, bodyLength)))
            throw new InvalidDataException("checksum mismatch");
        using var r = new BinaryReader(new MemoryStream(data, 0, bodyLength, writable: false), Encoding.UTF8);
        if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) throw new InvalidDataException("not a preferences file");
        if (r.ReadByte() != Version) throw new InvalidDataException("unknown version");
        var count = r.ReadInt32();
        if (count < 0) throw new InvalidDataException("negative count");
        var strict = new UTF8Encoding(false, true);
        for (var n = 0; n < count; n++)
        {
            var kind = r.ReadByte();
            var key = strict.GetString(ReadBlob(r));
            into[key] = kind switch
            {
                KindInt => r.ReadInt32(),
                KindString => strict.GetString(ReadBlob(r)),
                KindBytes => ReadBlob(r),
                _ => throw new InvalidDataException("unknown entry kind " + kind),
            };
        }
        if (r.BaseStream.Position != bodyLength) throw new InvalidDataException("trailing bytes");
    }

    static void WriteBlob(BinaryWriter w, byte[] bytes)
    {
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    static byte[] ReadBlob(BinaryReader r)
    {
        var length = r.ReadInt32();
        if (length < 0 || length > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("bad length");
        return r.ReadBytes(length);
    }
}

/// <summary>The preferences of the running game. Hosts open the store; without one, the user's data folder is used.</summary>
public static class Prefs
{
    // Like the engine's current runtime: a store set on a logical flow is that flow's (parallel tests keep
    // apart); elsewhere the last store set, or the user's data folder.
    static readonly AsyncLocal<PreferenceStore?> s_flowStore = new();
    static PreferenceStore? s_store;
    static readonly object s_lock = new();

    public static PreferenceStore Store
    {
        get
        {
            var flow = s_flowStore.Value;
            if (flow != null) return flow;
            lock (s_lock) return s_store ??= new PreferenceStore(DataFolder.Resolve());
        }
        set
        {
            s_flowStore.Value = value;
            lock (s_lock) s_store = value;
        }
    }

    /// <summary>The store in use, without opening the default one.</summary>
    internal static PreferenceStore? Peek()
    {
        var flow = s_flowStore.Value;
        if (flow != null) return flow;
        lock (s_lock) return s_store;
    }

    internal static void Restore(PreferenceStore? store)
    {
        s_flowStore.Value = store;
        lock (s_lock) s_store = store;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static byte[] GetBytes(string key) => Store.GetBytes(key);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string? value) => Store.SetString(key, value);
    public static void SetBytes(string key, byte[]? value) => Store.SetBytes(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
}
