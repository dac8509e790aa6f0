using System.Text.Json;
using System.Text.Json.Nodes;
using Vesk.Engine;

namespace _JX_;

/// <summary>
/// The packed JSON saves (the last pushed unit rows and the stage results not yet confirmed by the server),
/// their upload, and the code-data push.
/// </summary>
public partial class _PM_
{
    /// <summary>Fetched images: a story image is fetched for the stages from the player's level to 29 above it.</summary>
    public const int StoryImageStages = 30;

    // ---- JSON rows ----

    public static JsonObject MakeJsonBugs(NetCodeBugsVesk row)
    {
        var json = new JsonObject { ["ID"] = row.m_usID, ["KD"] = row.m_ucKind, ["BU"] = row.m_ucBullet };
        for (var k = 0; k < row.m_usValue.Length; k++) json["V" + k] = row.m_usValue[k];
        json["PR"] = row.m_nPrice;
        return json;
    }

    /// <summary>A row from its members; a missing member or a value outside its field raises <see cref="FormatException"/>.</summary>
    public static NetCodeBugsVesk LoadJsonBugs(JsonObject json)
    {
        var row = new NetCodeBugsVesk
        {
            m_usID = (ushort)Member(json, "ID", ushort.MinValue, ushort.MaxValue),
            m_ucKind = (byte)Member(json, "KD", byte.MinValue, byte.MaxValue),
            m_ucBullet = (byte)Member(json, "BU", byte.MinValue, byte.MaxValue),
        };
        for (var k = 0; k < row.m_usValue.Length; k++) row.m_usValue[k] = (ushort)Member(json, "V" + k, ushort.MinValue, ushort.MaxValue);
        row.m_nPrice = (int)Member(json, "PR", int.MinValue, int.MaxValue);
        return row;
    }

    public static JsonObject MakeMiniGameRecordJson(NetMiniGameRecord record) =>
        new() { ["M"] = record.m_usMap, ["P"] = record.m_nPoint };

    public static NetMiniGameRecord LoadMiniGameRecordJson(JsonObject json) => new()
    {
        m_usMap = (ushort)Member(json, "M", ushort.MinValue, ushort.MaxValue),
        m_nPoint = (int)Member(json, "P", int.MinValue, int.MaxValue),
    };

    static long Member(JsonObject json, string name, long min, long max)
    {
        if (!json.TryGetPropertyValue(name, out var node) || node is not JsonValue value)
            throw new FormatException("member \"" + name + "\" is missing");
        if (value.GetValueKind() != JsonValueKind.Number || !value.TryGetValue<long>(out var number) || number < min || number > max)
            throw new FormatException("member \"" + name + "\" holds " + value.ToJsonString() + ", outside " + min + " to " + max);
        return number;
    }

    static string Pack<T>(List<T> rows, Func<T, JsonObject> make)
    {
        var array = new JsonArray();
        foreach (var row in rows) array.Add(make(row));
        return JXUtil.Zip(array.ToJsonString());
    }

    /// <summary>
    /// Unpacks and parses a stored save; on any fault one error line naming the key, and false, so the caller
    /// keeps its list and the stored value stays as it is.
    /// </summary>
    static bool TryUnpack<T>(string key, string stored, Func<JsonObject, T> load, out List<T> rows)
    {
        rows = new List<T>();
        try
        {
            if (JsonNode.Parse(JXUtil.UnZip(stored)) is not JsonArray array) throw new FormatException("not a JSON array");
            foreach (var element in array)
            {
                if (element is not JsonObject json) throw new FormatException("an element is not an object");
                rows.Add(load(json));
            }
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or JsonException or ArgumentException or InvalidOperationException)
        {
            Log.Error(key + " is damaged (" + e.Message + "); kept as stored, not read");
            rows.Clear();
            return false;
        }
    }

    // ---- the saves ----

    public void LoadSaveBugs()
    {
        var stored = Prefs.GetString(ZORVEK_SAVE_BUGS, "");
        if (stored.Length == 0 || !TryUnpack(ZORVEK_SAVE_BUGS, stored, LoadJsonBugs, out var rows)) return;
        m_dataBugsList.Clear();
        m_dataBugsList.AddRange(rows);
    }

    public void LoadGameLog()
    {
        m_User.m_nLevel = Prefs.GetInt(ZORVEK_GAME_LEVEL, 1);
        var stored = Prefs.GetString(ZORVEK_SAVE_GAMELOG, "");
        if (stored.Length == 0 || !TryUnpack(ZORVEK_SAVE_GAMELOG, stored, LoadMiniGameRecordJson, out var records)) return;
        m_dataSaveGameRecordList.Clear();
        m_dataSaveGameRecordList.AddRange(records);
    }

    /// <summary>
    /// Keeps a stage result (one per stage, the best time) until the server confirms it, and stores the list:
    /// on disk when this returns, so the result is never sent without being kept.
    /// </summary>
    public void SaveGameLog(ushort usGameLevel, int nPoint)
    {
        var kept = FindKept(usGameLevel);
        if (kept == null) m_dataSaveGameRecordList.Add(new NetMiniGameRecord { m_usMap = usGameLevel, m_nPoint = nPoint });
        else if (nPoint < kept.m_nPoint) kept.m_nPoint = nPoint;
        Prefs.SetString(ZORVEK_SAVE_GAMELOG, PackGameLog());
    }

    /// <summary>
    /// The server confirmed a result for the stage with its best time: the kept result goes when that time is
    /// at least as good as the kept one. The release is a deferred write: lost in a crash, it only means the
    /// result is sent again at the next online entry, as after a lost reply.
    /// </summary>
    public void ConfirmGameLog(ushort usMap, int serverTime)
    {
        var kept = FindKept(usMap);
        if (kept == null || kept.m_nPoint < serverTime) return;
        m_dataSaveGameRecordList.Remove(kept);
        Prefs.SetStringDeferred(ZORVEK_SAVE_GAMELOG, PackGameLog());
    }

    NetMiniGameRecord? FindKept(ushort map)
    {
        foreach (var record in m_dataSaveGameRecordList)
            if (record.m_usMap == map) return record;
        return null;
    }

    // Nothing kept is the common case after a confirm; its packed form never changes.
    static readonly string s_emptyGameLog = Pack(new List<NetMiniGameRecord>(), MakeMiniGameRecordJson);

    string PackGameLog() => m_dataSaveGameRecordList.Count == 0 ? s_emptyGameLog : Pack(m_dataSaveGameRecordList, MakeMiniGameRecordJson);

    /// <summary>
    /// On the first online lobby entry: sends every kept result. They stay kept until their replies confirm
    /// them, so a lost reply or a refusal sends them again on the next online entry.
    /// </summary>
    public void InitLogin()
    {
        if (!m_bMoveOnline) return;
        var kind = GameSetting.S.m_byGameKind;
        var net = _NM_.Instance;
        foreach (var record in m_dataSaveGameRecordList.ToArray())
            net.Send_MENU_MINI_GAME_END(kind, record.m_usMap, 0, (ushort)record.m_nPoint, 0, 0);
        m_bMoveOnline = false;
    }

    // ---- the code-data push ----

    /// <summary>
    /// The server's code lists. All four are read before anything changes, so a body that ends early raises
    /// <see cref="EndOfStreamException"/> and leaves every list, the save and the images as they were.
    /// </summary>
    public void Recv_CodeData_1(BinaryReader reader)
    {
        var bugs = new List<NetCodeBugsVesk>();
        var events = new List<NetCodeEventVesk>();
        var shop = new List<NetCodeShopVesk>();
        var urls = new List<NetMiniUrl>();
        WireList.Read(reader, bugs);
        WireList.Read(reader, events);
        WireList.Read(reader, shop);
        WireList.Read(reader, urls);

        m_dataBugsList = bugs;
        Prefs.SetString(ZORVEK_SAVE_BUGS, Pack(bugs, MakeJsonBugs));
        m_dataEventList = events;
        Log.Info("NetCodeEventVesk : " + events.Count);
        m_dataShopList = shop;
        Log.Info("NetCodeShopVesk : " + shop.Count);
        m_dataUrlList = urls;
        m_imageList = new List<WWW_ImageLoad>();
        var level = m_User.m_nLevel;
        foreach (var url in urls)
        {
            var signPost = url.m_byGame == 1 && url.m_byKind == 10;
            var stage = url.GetMapLevel();
            var story = url.m_byKind >= 100 && stage >= level && stage < level + StoryImageStages;
            if (!signPost && !story) continue;
            var image = new WWW_ImageLoad { m_Url = url };
            m_imageList.Add(image);
            StartCoroutine(Image_Loading(image));
        }
        Log.Info("NetMiniUrl : " + urls.Count);
    }
}
