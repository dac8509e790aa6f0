using System.Globalization;
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

/// <summary>
/// The kit's atlases: a PNG page and its sprite list (resource path + "Sprites"), one sprite a line: name, x, y,
/// width, height and optionally the nine-slice borders left, top, right, bottom, TAB-separated; '#' starts a
/// comment. Loaded once per runtime and path.
/// </summary>
public static class UiAtlas
{
    /// <summary>The placeholder atlas that tools/UiAtlas draws.</summary>
    public const string DefaultPath = "UI/Atlas";

    public static SpriteAtlas? Load(string path = DefaultPath)
    {
        var system = UiSystem.Of(EngineRuntime.Require());
        if (system.Atlases.TryGetValue(path, out var cached)) return cached;
        var page = Texture2D.Load(path);
        SpriteAtlas? atlas = null;
        var list = Resources.LoadText(path + "Sprites");
        if (page != null && list == null) Log.Error("atlas: missing sprite list " + path + "Sprites");
        if (page != null && list != null) atlas = Parse(path, page, list);
        system.Atlases[path] = atlas;
        return atlas;
    }

    public static SpriteAtlas Parse(string path, Texture2D page, string list)
    {
        var atlas = new SpriteAtlas(page);
        var lineNo = 0;
        foreach (var raw in list.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split('\t');
            if ((f.Length != 5 && f.Length != 9) || !Numbers(f, out var v))
            {
                Log.Error($"atlas {path}, line {lineNo}: not a sprite: {line}");
                continue;
            }
            try
            {
                atlas.Add(f[0], new Rect(v[0], v[1], v[2], v[3]), f.Length == 9 ? new Vector4(v[4], v[5], v[6], v[7]) : default);
            }
            catch (ArgumentOutOfRangeException)
            {
                Log.Error($"atlas {path}, line {lineNo}: '{f[0]}' lies outside the page");
            }
        }
        return atlas;
    }

    static bool Numbers(string[] f, out float[] v)
    {
        v = new float[f.Length - 1];
        for (var i = 1; i < f.Length; i++)
            if (!float.TryParse(f[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i - 1])) return false;
        return true;
    }
}
