using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Vesk.Engine;

/// <summary>
/// Stored preferences: integers, strings and byte arrays by key, in one file; a string comes back exactly as it
/// was set, whatever its code units.
/// A change is written through at once (on disk before the setter returns), to a temporary file of this save's
/// own that then replaces the old one, so a crash, a quit or a second copy of the game saving at the same moment
/// never leaves half a file. A deferred change (<see cref="SetStringDeferred"/>) is written with the next save,
/// at <see cref="Flush"/>, or at most <see cref="DeferredWriteDelay"/> later. Each entry carries its own check
/// beside the file's: of a damaged file every entry whose check holds is kept, the others read as their defaults,
/// with one error line saying how many were lost. A folder that cannot be used, or a file that cannot be read for
/// a reason other than its contents (locked, no permission, an I/O error), gives one error line and the store
/// keeps its values in memory for the run, never writing over that file. A folder that stops taking files
/// mid-run (made read-only, a full disk) gives one error line for the run; the values live on in memory.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.bin";
    const string TempSuffix = ".tmp";
    static readonly byte[] Magic = "VPRF"u8.ToArray();
    // Version 1 held strings as UTF-8 and version 2 UTF-16 code units, both under the file's check alone; both are
    // still read. Version 3 adds to each entry the file's entry count and a check of its own, so damage costs only
    // the entries it touches.
    const byte Utf8Version = 1, Utf16Version = 2, Version = 3;
    const byte KindInt = 1, KindString = 2, KindBytes = 3;

    // Only the user may read what the game stores for them.
    const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    readonly object _lock = new();
    readonly string _tempPrefix;
    readonly FileStreamOptions _tempOptions;
    bool _writeErrorLogged;
    bool _writeFailing;
    bool _memoryOnlyLogged;
    bool _deferred;
    Timer? _deferTimer;

    /// <summary>The longest a deferred change waits for a write.</summary>
    public static readonly TimeSpan DeferredWriteDelay = TimeSpan.FromSeconds(1);

    public PreferenceStore(string folder)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        _tempPrefix = FilePath + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-";
        // Unbuffered: a save is one write of an encoded buffer.
        _tempOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (!OperatingSystem.IsWindows()) _tempOptions.UnixCreateMode = PrivateFileMode;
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

    /// <summary>
    /// Sets a string that need not be on disk yet: for a change whose loss in a crash costs nothing but doing
    /// again what it records as done. It is written with the next save, at <see cref="Flush"/>, or at most
    /// <see cref="DeferredWriteDelay"/> later; until then a restart reads the value before.
    /// </summary>
    public void SetStringDeferred(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _values[key] = value ?? "";
            if (_deferred || MemoryOnly) return;
            _deferred = true;
            if (_deferTimer == null)
            {
                // The timer must not carry the setter's flow (its runtime, its store) along.
                using (ExecutionContext.SuppressFlow())
                    _deferTimer = new Timer(static store => ((PreferenceStore)store!).Flush(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            }
            _deferTimer.Change(DeferredWriteDelay, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Writes a deferred change now; nothing when none waits. Scene switches and quitting call it.</summary>
    public void Flush()
    {
        lock (_lock)
        {
            if (_deferred) Save();
        }
    }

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
        path = string.Create(_tempPrefix.Length + 32 + TempSuffix.Length, _tempPrefix, static (name, prefix) =>
        {
            prefix.CopyTo(name);
            Guid.NewGuid().TryFormat(name[prefix.Length..], out _, "N");
            TempSuffix.CopyTo(name[^TempSuffix.Length..]);
        });
        _tempOptions.Options = options;
        return new FileStream(path, _tempOptions);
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
        catch (Exception e) when (e is InvalidDataException or DecoderFallbackException)
        {
            _values.Clear();
            var (kept, total) = Recover(data, _values);
            if (kept == 0)
                Log.Error("Preferences: damaged file " + FilePath + " read as empty (" + e.Message + ")");
            else
                Log.Error("Preferences: damaged file " + FilePath + " (" + e.Message + "); " + (total - kept).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + " of " + total.ToString(System.Globalization.CultureInfo.InvariantCulture) + " entries lost and read as their defaults, the rest kept");
        }
    }

    /// <summary>Writes every value, the deferred ones with them, and flushes the file to disk before it replaces the old one.</summary>
    void Save()
    {
        _deferred = false;
        if (MemoryOnly)
        {
            if (!_memoryOnlyLogged) Log.Info("Preferences: not saved to " + FilePath + "; kept in memory for this run");
            _memoryOnlyLogged = true;
            return;
        }
        var length = EncodedLength(_values);
        var data = ArrayPool<byte>.Shared.Rent(length);
        string? temp = null;
        try
        {
            Encode(_values, data.AsSpan(0, length));
            using (var fs = CreateTemp(out temp))
            {
                if (WriteFault is { } fault)
                {
                    var half = length / 2;
                    fs.Write(data, 0, half);
                    fault(fs);
                    fs.Write(data, half, length - half);
                }
                else fs.Write(data, 0, length);
                fs.Flush(true);
            }
            File.Move(temp, FilePath, overwrite: true);
            temp = null;
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory and the next save tries again. One error line a run: a folder that comes
            // and goes is an information line each time it goes again.
            if (!_writeFailing)
            {
                var line = "Preferences: cannot write " + FilePath + ": " + e.Message + "; the values are kept in memory until a save gets through";
                if (_writeErrorLogged) Log.Info(line);
                else Log.Error(line);
            }
            _writeErrorLogged = _writeFailing = true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(data);
            if (temp != null) TryDelete(temp);
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The file's bytes for <paramref name="values"/>: the length first, so a save encodes into a pooled buffer.</summary>
    internal static int EncodedLength(Dictionary<string, object> values)
    {
        var length = Magic.Length + 1 + 4 + 4;
        foreach (var (key, value) in values)
        {
            length += EntryHead + 4 + key.Length * 2 + 4;
            length += value switch
            {
                int => 4,
                string s => 4 + s.Length * 2,
                byte[] b => 4 + b.Length,
                _ => 0,
            };
        }
        return length;
    }

    /// <summary>Writes the file into <paramref name="into"/>, exactly <see cref="EncodedLength"/> bytes long.</summary>
    internal static void Encode(Dictionary<string, object> values, Span<byte> into)
    {
        var w = new SpanWriter(into);
        w.Bytes(Magic);
        w.Byte(Version);
        w.Int(values.Count);
        foreach (var (key, value) in values)
        {
            var start = w.Position;
            var kind = value switch { int => KindInt, string => KindString, _ => KindBytes };
            w.Byte(kind);
            w.Int(values.Count);
            w.Text(key);
            switch (value)
            {
                case int i: w.Int(i); break;
                case string s: w.Text(s); break;
                case byte[] b: w.Int(b.Length); w.Bytes(b); break;
            }
            w.Int((int)Crc32.Compute(into[start..w.Position]));
        }
        var body = into[..w.Position];
        BinaryPrimitives.WriteUInt32LittleEndian(into[w.Position..], Crc32.Compute(body));
    }

    internal static void Decode(byte[] data, Dictionary<string, object> into)
    {
        if (data.Length < Magic.Length + 1 + 4 + 4) throw new InvalidDataException("file too short");
        var bodyLength = data.Length - 4;
        if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(bodyLength)) != Crc32.Compute(data.AsSpan(0, bodyLength)))
            throw new InvalidDataException("checksum mismatch");
        var r = new SpanReader(data.AsSpan(0, bodyLength));
        if (!r.Bytes(Magic.Length).SequenceEqual(Magic)) throw new InvalidDataException("not a preferences file");
        var version = r.Byte();
        if (version is not (Utf8Version or Utf16Version or Version)) throw new InvalidDataException("unknown version");
        var count = r.Int();
        if (count < 0) throw new InvalidDataException("negative count");
        if (version == Version)
        {
            var at = Magic.Length + 1 + 4;
            for (var n = 0; n < count; n++)
            {
                if (!TryEntry(data.AsSpan(at, bodyLength - at), out var length, out var key, out var value, out var entries) || entries != count)
                    throw new InvalidDataException("entry " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is damaged");
                into[key] = value;
                at += length;
            }
            if (at != bodyLength) throw new InvalidDataException("trailing bytes");
            return;
        }
        for (var n = 0; n < count; n++)
        {
            var kind = r.Byte();
            var key = r.Text(version);
            into[key] = kind switch
            {
                KindInt => r.Int(),
                KindString => r.Text(version),
                KindBytes => r.Bytes(r.Length()).ToArray(),
                _ => throw new InvalidDataException("unknown entry kind " + kind),
            };
        }
        if (!r.AtEnd) throw new InvalidDataException("trailing bytes");
    }

    // An entry: its kind, the file's entry count, the key, the value, then the check of all of those.
    const int EntryHead = 1 + 4;
    const int EntryCheck = 4;

    /// <summary>
    /// Every entry of a damaged file whose own check holds, into <paramref name="into"/>: the file is searched at
    /// each offset, and past an entry found whole at once. The entries kept, and how many the file held by the
    /// count they carry (0 when none is found).
    /// </summary>
    internal static (int Kept, int Total) Recover(ReadOnlySpan<byte> data, Dictionary<string, object> into)
    {
        var total = 0;
        for (var at = 0; at < data.Length;)
        {
            if (TryEntry(data[at..], out var length, out var key, out var value, out var count))
            {
                into[key] = value;
                total = Math.Max(total, count);
                at += length;
            }
            else at++;
        }
        return (into.Count, Math.Max(total, into.Count));
    }

    /// <summary>The entry at the start of <paramref name="data"/> when it is whole and its check holds; never throws,
    /// since a search tries it at every offset.</summary>
    static bool TryEntry(ReadOnlySpan<byte> data, out int length, out string key, out object value, out int count)
    {
        (length, key, value, count) = (0, "", 0, 0);
        if (data.Length < EntryHead + 4 + 4 + EntryCheck) return false;
        var kind = data[0];
        if (kind is not (KindInt or KindString or KindBytes)) return false;
        count = BinaryPrimitives.ReadInt32LittleEndian(data[1..]);
        if (count <= 0) return false;
        var at = EntryHead;
        if (!TrySized(data, ref at, 2, out var keyUnits)) return false;
        ReadOnlySpan<byte> valueBytes;
        switch (kind)
        {
            case KindInt:
                if (data.Length - at < 4 + EntryCheck) return false;
                valueBytes = data.Slice(at, 4);
                at += 4;
                break;
            default:
                if (!TrySized(data, ref at, kind == KindString ? 2 : 1, out valueBytes)) return false;
                break;
        }
        if (data.Length - at < EntryCheck || BinaryPrimitives.ReadUInt32LittleEndian(data[at..]) != Crc32.Compute(data[..at])) return false;
        length = at + EntryCheck;
        key = Units(keyUnits);
        value = kind switch
        {
            KindInt => BinaryPrimitives.ReadInt32LittleEndian(valueBytes),
            KindString => Units(valueBytes),
            _ => valueBytes.ToArray(),
        };
        return true;
    }

    /// <summary>A length of <paramref name="unit"/>-byte units and those units, when they fit before the entry's check.</summary>
    static bool TrySized(ReadOnlySpan<byte> data, scoped ref int at, int unit, out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        if (data.Length - at < 4) return false;
        var units = BinaryPrimitives.ReadInt32LittleEndian(data[at..]);
        at += 4;
        if (units < 0 || units > (data.Length - at - EntryCheck) / unit) return false;
        bytes = data.Slice(at, units * unit);
        at += bytes.Length;
        return true;
    }

    /// <summary>UTF-16 code units, little-endian, as a string.</summary>
    static string Units(ReadOnlySpan<byte> units) =>
        string.Create(units.Length / 2, units, static (chars, units) =>
        {
            for (var i = 0; i < chars.Length; i++) chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(units[(i * 2)..]);
        });

    ref struct SpanWriter(Span<byte> into)
    {
        readonly Span<byte> _into = into;
        public int Position;

        public void Byte(byte value) => _into[Position++] = value;

        public void Int(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(_into[Position..], value);
            Position += 4;
        }

        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            bytes.CopyTo(_into[Position..]);
            Position += bytes.Length;
        }

        /// <summary>The count of UTF-16 code units, then each one little-endian: any string, paired or not, comes back as it was.</summary>
        public void Text(string text)
        {
            Int(text.Length);
            var units = _into.Slice(Position, text.Length * 2);
            if (BitConverter.IsLittleEndian) MemoryMarshal.AsBytes(text.AsSpan()).CopyTo(units);
            else for (var i = 0; i < text.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(units[(i * 2)..], text[i]);
            Position += units.Length;
        }
    }

    ref struct SpanReader(ReadOnlySpan<byte> data)
    {
        static readonly UTF8Encoding StrictUtf8 = new(false, true);

        readonly ReadOnlySpan<byte> _data = data;
        int _position;

        public readonly bool AtEnd => _position == _data.Length;

        public ReadOnlySpan<byte> Bytes(int count)
        {
            if (count > _data.Length - _position) throw new InvalidDataException("cut short");
            var bytes = _data.Slice(_position, count);
            _position += count;
            return bytes;
        }

        public byte Byte() => Bytes(1)[0];

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));

        public int Length()
        {
            var length = Int();
            if (length < 0) throw new InvalidDataException("bad length");
            return length;
        }

        public string Text(byte version)
        {
            // The first format held UTF-8, where an unpaired surrogate had already become U+FFFD.
            if (version == Utf8Version) return StrictUtf8.GetString(Bytes(Length()));
            var count = Length();
            if (count > (_data.Length - _position) / 2) throw new InvalidDataException("cut short");
            return Units(Bytes(count * 2));
        }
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
    public static void SetStringDeferred(string key, string? value) => Store.SetStringDeferred(key, value);
    public static void SetBytes(string key, byte[]? value) => Store.SetBytes(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Writes the store's deferred change, if a store is open.</summary>
    public static void Flush() => Peek()?.Flush();
}
