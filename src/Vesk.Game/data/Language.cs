using System.Globalization;
using Vesk.Engine;
using Vesk.Engine.UI;

namespace _JX_;

/// <summary>The nine languages of the texts, in the column order of the "Language" table; Num is their count.</summary>
public enum eLangauge
{
    KOR = 0,
    ENG,
    ESP,
    POR,
    FRA,
    CHT,
    CHS,
    IDN,
    JPN = 8,
    Num = 9,
}

/// <summary>
/// The language manager: reads the "Language" table once when it is made and answers (category, key) lookups in
/// the current language. Rows are keyed by the category and the key joined with nothing between (so "label1" +
/// "8" is "label" + "18"); the first row of a joined string wins. The hash only picks the bucket: two strings of
/// equal hash keep their own rows, and a lookup compares the parts in place, so it never builds the joined string.
/// </summary>
public sealed class _LM_ : Singleton<_LM_>
{
    public const string ResourcePath = "Language";

    /// <summary>One row: its joined key and its nine texts, indexed by <see cref="eLangauge"/>.</summary>
    public sealed class sLanguage
    {
        public int iType;
        public string[] szString = new string[(int)eLangauge.Num];
        internal string m_szKey = "";
        // The next row whose joined key has the same hash.
        internal sLanguage? m_next;
    }

    public Dictionary<int, sLanguage> m_mapLang = new();
    /// <summary>The joined keys already taken, with the number (from 0, among the rows kept) of the row that took each.</summary>
    public Dictionary<string, int> m_mapCheck = new(StringComparer.Ordinal);
    /// <summary>A second map that nothing fills; the name lookups read it and so give none.</summary>
    public Dictionary<int, sLanguage> m_mapName = new();

    // The labels and the language are the current runtime's, made before the manager is.
    sealed class Texts
    {
        public readonly List<JXLanguage> Labels = new();
        public eLangauge Lang = eLangauge.KOR;
        public bool Walking;
    }

    static Texts State => EngineRuntime.Require().GetOrAddService<Texts>();

    /// <summary>Every label registered in this runtime; it exists before the manager does.</summary>
    public static List<JXLanguage> m_listLabel => State.Labels;

    public static eLangauge m_eCurrentLang
    {
        get => EngineRuntime.Current?.GetService<Texts>()?.Lang ?? eLangauge.KOR;
        set => State.Lang = value;
    }

    /// <summary>True once the manager has been made (and not destroyed); reading it makes nothing.</summary>
    internal static bool Exists => _mInstance.Alive();

    protected override void Awake() => ReadTable();

    void ReadTable()
    {
        m_mapLang.Clear();
        m_mapName.Clear();
        m_mapCheck.Clear();
        var loader = new CSVLoader(true);
        if (!loader.Open(ResourcePath, true))
        {
            Log.Error("Not Found File : Language.txt");
        }
        else
        {
            var row = 0;
            while (loader.ReadLine())
            {
                var key = loader.GetField(0) + loader.GetField(1);
                if (key.Length == 0 || m_mapCheck.ContainsKey(key)) continue;
                var entry = new sLanguage { m_szKey = key };
                for (var i = 0; i < (int)eLangauge.Num; i++) entry.szString[i] = loader.GetField(2 + i);
                m_mapCheck[key] = row++;
                var hash = Hash(key.AsSpan(), ReadOnlySpan<char>.Empty);
                if (m_mapLang.TryGetValue(hash, out var first))
                {
                    while (first.m_next != null) first = first.m_next;
                    first.m_next = entry;
                }
                else m_mapLang[hash] = entry;
            }
            loader.Close();
            UiFonts.Bake(GameTexts.StartupCodepoints(AllTexts()), GameUi.TextSizes);
        }
        UpdateLocalLabel();
    }

    /// <summary>The 32-bit hash of a followed by b: h = 31 × h + unit over the UTF-16 units, wrapping.</summary>
    public static int Hash(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        var h = 0;
        unchecked
        {
            foreach (var c in a) h = 31 * h + c;
            foreach (var c in b) h = 31 * h + c;
        }
        return h;
    }

    sLanguage? Find(ReadOnlySpan<char> category, ReadOnlySpan<char> key)
    {
        if (!m_mapLang.TryGetValue(Hash(category, key), out var row)) return null;
        for (; row != null; row = row.m_next)
        {
            var k = row.m_szKey.AsSpan();
            if (k.Length == category.Length + key.Length && k.StartsWith(category, StringComparison.Ordinal) && k[category.Length..].SequenceEqual(key))
                return row;
        }
        return null;
    }

    string? Text(ReadOnlySpan<char> category, ReadOnlySpan<char> key) => Find(category, key)?.szString[(int)m_eCurrentLang];

    public string? GetString(string? szCategory, string? szKey) => Text(szCategory.AsSpan(), szKey.AsSpan());

    public string? GetString(string? szCategory, int iKey)
    {
        Span<char> digits = stackalloc char[11];
        iKey.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        return Text(szCategory.AsSpan(), digits[..n]);
    }

    public static string? Get(string? szCategory, string? szKey) => Instance.GetString(szCategory, szKey);

    public static string? Get(string? szCategory, int iKey) => Instance.GetString(szCategory, iKey);

    /// <summary>Sets the language and re-applies every live label; a value outside the nine languages sets English.</summary>
    public static void SetCurrentLang(eLangauge eLang)
    {
        if (eLang < eLangauge.KOR || eLang >= eLangauge.Num)
        {
            Log.Error("SetCurrentLang: " + (int)eLang);
            eLang = eLangauge.ENG;
        }
        m_eCurrentLang = eLang;
        WalkLabels();
    }

    public static eLangauge GetCurrentLang() => m_eCurrentLang;

    public static void AddLocalLabel(JXLanguage kLabel)
    {
        // Dead entries go whenever the list would grow, so rebuilt cards and toasts keep it bounded.
        var labels = m_listLabel;
        if (labels.Count > 0 && labels.Count == labels.Capacity) labels.RemoveAll(static l => !l.Alive());
        labels.Add(kLabel);
    }

    /// <summary>A destroyed label leaves at once: the list would otherwise keep it, and through it its whole scene,
    /// until the next time the list grows.</summary>
    internal static void RemoveLocalLabel(JXLanguage kLabel)
    {
        // A walk drops destroyed labels itself.
        if (EngineRuntime.Current?.GetService<Texts>() is { Walking: false } state) state.Labels.Remove(kLabel);
    }

    public void UpdateLocalLabel() => WalkLabels();

    static void WalkLabels()
    {
        // The first lookup of a walk may create the manager, whose own walk then has nothing to add.
        var state = State;
        if (state.Walking) return;
        state.Walking = true;
        try { Walk(state.Labels); }
        finally { state.Walking = false; }
    }

    static void Walk(List<JXLanguage> labels)
    {
        // From the first entry, dropping destroyed labels; a label registered while walking is seen too.
        var kept = 0;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (!label.Alive()) continue;
            labels[kept++] = label;
            label.UpdateString();
        }
        labels.RemoveRange(kept, labels.Count - kept);
    }

    public static string? GetName(int iKey) => Instance.GetNameString(iKey);

    public string? GetNameString(int iKey) => m_mapName.TryGetValue(iKey, out var row) ? row.szString[(int)m_eCurrentLang] : null;

    public void Init() { }

    /// <summary>Every codepoint of every text, for baking glyphs ahead of their first use.</summary>
    public IEnumerable<string> AllTexts()
    {
        foreach (var row in m_mapLang.Values)
            for (var r = row; r != null; r = r.m_next)
                foreach (var s in r.szString) yield return s;
    }
}

/// <summary>
/// Beside a label of the interface kit: shows the (category, key) text of the current language and follows
/// language changes. An absent text leaves the label as it was.
/// </summary>
public sealed class JXLanguage : ScriptBehaviour
{
    public string m_LanguageCategory = "label";
    public string? m_LanguageKey;

    protected override void Awake()
    {
        UpdateString();
        _LM_.AddLocalLabel(this);
    }

    protected override void OnDestroy() => _LM_.RemoveLocalLabel(this);

    public void UpdateString()
    {
        if (string.IsNullOrEmpty(m_LanguageKey)) return;
        var label = GetComponent<UiLabel>();
        if (label == null) return;
        var text = _LM_.Get(m_LanguageCategory, m_LanguageKey);
        if (text != null) label.text = text;
    }

    public void ChangeText(string szCategory, string? szKey)
    {
        m_LanguageCategory = szCategory;
        m_LanguageKey = szKey;
        UpdateString();
    }

    public void ChangeText(string szCategory, int iKey) => ChangeText(szCategory, iKey.ToString(CultureInfo.InvariantCulture));
}

/// <summary>Texts of the code itself, and the set of codepoints whose glyphs are baked at start-up.</summary>
public static class GameTexts
{
    /// <summary>The language names the settings show, by language number.</summary>
    public static readonly string[] LanguageNames =
        { "한국어", "English", "Español", "Português", "Français", "中文(繁體)", "中文(简体)", "INDONESIA", "日本語" };

    /// <summary>Characters the code writes next to numbers.</summary>
    public static readonly string[] CodeTexts = { "X", "%", "~" };

    /// <summary>ASCII, Latin-1, and every codepoint of the given texts, the language names and the code's texts; sorted, once each.</summary>
    public static int[] StartupCodepoints(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c <= 0x7E; c++) set.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) set.Add(c);
        foreach (var t in texts.Concat(LanguageNames).Concat(CodeTexts)) AddCodepoints(set, t);
        set.Remove('\n');
        return set.ToArray();
    }

    static void AddCodepoints(SortedSet<int> set, string text)
    {
        for (var i = 0; i < text.Length; i++) set.Add(Vesk.Engine.Rendering.TextMetrics.CodepointAt(text, ref i));
    }
}
