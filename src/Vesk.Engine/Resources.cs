using System.Collections.Concurrent;
using System.Text;

namespace Vesk.Engine;

/// <summary>
/// Packaged resources by path without extension (for instance "ClientDB/BugsZ"), read from a root folder
/// (<c>resources/</c> next to the executable unless told otherwise). Rooted paths and paths holding ".." are
/// refused, so a path taken from data can never reach outside that folder. Code may also register a resource in
/// memory (tests, generated content); a registered resource shadows a file of the same path. Each runtime has its
/// own library, so registrations and a changed root end with it.
/// </summary>
public sealed class ResourceLibrary
{
    static readonly string[] PreferredExtensions = { ".txt", ".bytes", ".csv", ".json" };
    static readonly string DefaultRoot = Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>What is read when no runtime is running: the packaged files, nothing registered.</summary>
    internal static readonly ResourceLibrary Packaged = new();

    readonly ConcurrentDictionary<string, byte[]> _registered = new(StringComparer.Ordinal);
    string _root = DefaultRoot;

    public string Root
    {
        get => _root;
        set => _root = Path.GetFullPath(value);
    }

    public void RegisterText(string path, string text) => RegisterBytes(path, Encoding.UTF8.GetBytes(text));

    public void RegisterBytes(string path, byte[] bytes)
    {
        if (!Resources.IsSafePath(path)) throw new ArgumentException("Resource path refused: " + path, nameof(path));
        ArgumentNullException.ThrowIfNull(bytes);
        _registered[Normalize(path)] = bytes;
    }

    public void Unregister(string path) => _registered.TryRemove(Normalize(path), out _);

    /// <summary>The resource's bytes, or null when absent or refused.</summary>
    public byte[]? LoadBytes(string path)
    {
        if (!Resources.IsSafePath(path))
        {
            Log.Error("Resources: path refused: " + path);
            return null;
        }
        var key = Normalize(path);
        if (_registered.TryGetValue(key, out var registered)) return registered;
        var file = FindFile(key);
        if (file == null) return null;
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Resources: cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The resource as UTF-8 text (a byte-order mark is dropped), or null when absent or refused.</summary>
    public string? LoadText(string path)
    {
        var bytes = LoadBytes(path);
        if (bytes == null) return null;
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    public bool Exists(string path) => Resources.IsSafePath(path) && (_registered.ContainsKey(Normalize(path)) || FindFile(Normalize(path)) != null);

    static string Normalize(string path) => path.Replace('\\', '/');

    string? FindFile(string key)
    {
        var full = Path.Combine(_root, key);
        var dir = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        if (dir == null || !Directory.Exists(dir)) return null;
        foreach (var ext in PreferredExtensions)
        {
            var candidate = full + ext;
            if (File.Exists(candidate)) return candidate;
        }
        var matches = Directory.GetFiles(dir, name + ".*");
        if (matches.Length > 0)
        {
            Array.Sort(matches, StringComparer.Ordinal);
            return matches[0];
        }
        return File.Exists(full) ? full : null;
    }
}

/// <summary>The resources of the current runtime (<see cref="EngineRuntime.Resources"/>); with no runtime
/// running, reads see the packaged files only.</summary>
public static class Resources
{
    static ResourceLibrary Reading => EngineRuntime.Current?.Resources ?? ResourceLibrary.Packaged;

    static ResourceLibrary Writing => EngineRuntime.Require().Resources;

    public static string Root
    {
        get => Reading.Root;
        set => Writing.Root = value;
    }

    /// <summary>True when the path is relative, free of "..", of empty segments, of wildcards and of control characters.</summary>
    public static bool IsSafePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('\\')) return false;
        // The file lookup matches "name.*", so a wildcard would pick some other resource; a NUL makes the file API throw.
        foreach (var c in path)
            if (c is ':' or '*' or '?' || char.IsControl(c)) return false;
        foreach (var segment in path.Split('/', '\\'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        }
        return true;
    }

    public static void RegisterText(string path, string text) => Writing.RegisterText(path, text);

    public static void RegisterBytes(string path, byte[] bytes) => Writing.RegisterBytes(path, bytes);

    public static void Unregister(string path) => Writing.Unregister(path);

    public static byte[]? LoadBytes(string path) => Reading.LoadBytes(path);

    public static string? LoadText(string path) => Reading.LoadText(path);

    public static bool Exists(string path) => Reading.Exists(path);
}
