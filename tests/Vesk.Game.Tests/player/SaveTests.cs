/*
 * Covers the two lists that the player manager keeps as packed JSON text in Prefs: offline results
 * and the unit rows pushed by the server. Results enter through SaveGameLog and leave through
 * ConfirmGameLog, while a push enters through Recv_CodeData_1, which fills the lists and rewrites
 * the unit save. Tests unpack the stored text, or clear a list and load it again to prove the
 * round trip. Input that cannot be read must leave lists and stored text as they were.
 */
using _JX_;
using Vesk.Engine;
using Vesk.Game.Tests.wire;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.Player;

/// <summary>The packed saves, damaged saves, and the code-data push.</summary>
[Collection("net")]
public sealed class SaveTests : PlayerTestBase
{
    /// <summary>
    /// The stored form of the first unit in Push: its ten values become V0 to V9 and the price
    /// comes last. It is compared as text, so key order and the lack of spaces matter.
    /// </summary>
    const string HeroRow = """{"ID":104,"KD":1,"BU":2,"V0":100,"V1":5,"V2":30,"V3":4,"V4":6,"V5":1,"V6":0,"V7":0,"V8":0,"V9":9,"PR":2500}""";

    /// <summary>
    /// Cuts the decoded bytes and encodes them again, so the text stays valid Base64 and the
    /// failure comes from unpacking.
    /// </summary>
    static string Cut(string packed)
    {
        var bytes = Convert.FromBase64String(packed);
        return Convert.ToBase64String(bytes[..^3]);
    }

    /// <summary>
    /// 70000 is past the 16-bit limit of 65535 and 256 past the byte limit of 255; both must be
    /// rejected, not wrapped to 4464 and 0. In the row with a missing M the first element is good,
    /// yet the whole list is refused.
    /// </summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        { "not Base64", _PM_.ZORVEK_SAVE_GAMELOG, "@@not base64@@" },
        { "cut zlib", _PM_.ZORVEK_SAVE_GAMELOG, Cut(Pack("""[{"M":5,"P":800},{"M":6,"P":1200}]""")) },
        { "not JSON", _PM_.ZORVEK_SAVE_GAMELOG, Pack("M=5 P=800") },
        { "an object", _PM_.ZORVEK_SAVE_GAMELOG, Pack("""{"M":5,"P":800}""") },
        { "a missing M", _PM_.ZORVEK_SAVE_GAMELOG, Pack("""[{"M":5,"P":800},{"P":900}]""") },
        { "a text for P", _PM_.ZORVEK_SAVE_GAMELOG, Pack("""[{"M":5,"P":"800"}]""") },
        { "ID 70000", _PM_.ZORVEK_SAVE_BUGS, Pack("[" + HeroRow.Replace("\"ID\":104", "\"ID\":70000") + "]") },
        { "KD 256", _PM_.ZORVEK_SAVE_BUGS, Pack("[" + HeroRow.Replace("\"KD\":1", "\"KD\":256") + "]") },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_save_is_named_in_one_error_line_and_left_as_it_was_and_start_up_goes_on(string damage, string key, string stored)
    {
        Prefs.SetString(key, stored);
        // These rows are in memory before the load; a failed load must neither clear them nor add
        // the good part of a save.
        PM.m_dataSaveGameRecordList.Add(new NetMiniGameRecord { m_usMap = 3, m_nPoint = 77 });
        PM.m_dataBugsList.Add(new NetCodeBugsVesk { m_usID = 999 });

        PM.OpenPlayerPrefs();

        var error = Assert.Single(Logs.Errors);
        Assert.True(error.StartsWith(key + " is damaged", StringComparison.Ordinal), damage + ": " + error);
        Assert.Equal(3, Assert.Single(PM.m_dataSaveGameRecordList).m_usMap);
        Assert.Equal(999, Assert.Single(PM.m_dataBugsList).m_usID);
        Assert.Equal(stored, Prefs.GetString(key));
        Assert.True(StartUpLoaded(), damage + ": tables and sounds loaded");
    }

    [Fact]
    public void Offline_results_keep_one_best_time_per_stage_in_a_compact_save()
    {
        // Lower is better: 1000 does not replace 900, 800 does, and stage 6 gets its own row after
        // stage 5.
        PM.SaveGameLog(5, 900);
        PM.SaveGameLog(5, 1000);
        PM.SaveGameLog(5, 800);
        PM.SaveGameLog(6, 1200);
        Assert.Equal("""[{"M":5,"P":800},{"M":6,"P":1200}]""", JXUtil.UnZip(Prefs.GetString(_PM_.ZORVEK_SAVE_GAMELOG)));

        PM.m_dataSaveGameRecordList.Clear();
        PM.LoadGameLog();
        Assert.Equal([(5, 800), (6, 1200)], PM.m_dataSaveGameRecordList.Select(r => ((int)r.m_usMap, r.m_nPoint)));
    }

    /// <summary>The kept results a restart would read from the data folder.</summary>
    string KeptOnDisk() => JXUtil.UnZip(new PreferenceStore(Host.DataFolder).GetString(_PM_.ZORVEK_SAVE_GAMELOG));

    [Fact]
    public void A_confirmed_result_is_released_on_disk_with_the_next_save_and_a_kept_one_at_once()
    {
        PM.SaveGameLog(5, 800);
        Assert.Equal("""[{"M":5,"P":800}]""", KeptOnDisk());

        // A confirm drops the row from the list and from Prefs but does not write the file, so a
        // restart here would still find stage 5 with 800. The next SaveGameLog writes the file and
        // with it the release.
        PM.ConfirmGameLog(5, 800);
        Assert.Empty(PM.m_dataSaveGameRecordList);
        Assert.Equal("[]", JXUtil.UnZip(Prefs.GetString(_PM_.ZORVEK_SAVE_GAMELOG)));
        Assert.Equal("""[{"M":5,"P":800}]""", KeptOnDisk());

        PM.SaveGameLog(6, 1200);
        Assert.Equal("""[{"M":6,"P":1200}]""", KeptOnDisk());
        PM.ConfirmGameLog(6, 1200);
        PM.SaveGameLog(6, 1100);
        PM.ConfirmGameLog(6, 1100);
        Prefs.Flush();
        Assert.Equal("[]", KeptOnDisk());
        PM.LoadGameLog();
        Assert.Empty(PM.m_dataSaveGameRecordList);
    }

    /// <summary>
    /// The ids are out of order and the value arrays hold ten, three and one entries, so a
    /// read-back also tests the order and the missing values, which return as 0.
    /// </summary>
    static PeerBody Push(params (byte Game, byte Kind, byte Level, string Url)[] urls) => GameServer.CodeData(
        [(104, 1, 2, 2500, [100, 5, 30, 4, 6, 1, 0, 0, 0, 9]), (202, 2, 0, 40, [1, 2, 3]), (105, 1, 1, 900, [7])],
        [(1, 1, 500, 1000), (2, 2, 5, 10)],
        [(21, 1, 300, 4900)],
        urls);

    [Fact]
    public void A_push_fills_the_four_lists_and_the_unit_save_which_reads_back_in_order()
    {
        PM.Recv_CodeData_1(Push((1, 1, 3, "https://vesk.test/home")).Reader());

        Assert.Equal([104, 202, 105], PM.m_dataBugsList.Select(r => (int)r.m_usID));
        Assert.Equal([1, 2], PM.m_dataEventList.Select(r => (int)r.m_ucNo));
        Assert.Equal(4900, Assert.Single(PM.m_dataShopList).m_inPrice);
        Assert.Equal("https://vesk.test/home", Assert.Single(PM.m_dataUrlList).m_szURL);
        var saved = JXUtil.UnZip(Prefs.GetString(_PM_.ZORVEK_SAVE_BUGS));
        Assert.StartsWith("[" + HeroRow + ",{\"ID\":202,", saved, StringComparison.Ordinal);
        Assert.Contains("NetCodeEventVesk : 2", Logs.Infos);
        Assert.Contains("NetMiniUrl : 1", Logs.Infos);

        PM.m_dataBugsList.Clear();
        PM.LoadSaveBugs();
        Assert.Equal([(104, 1, 2, 2500, 9), (202, 2, 0, 40, 0), (105, 1, 1, 900, 0)],
            PM.m_dataBugsList.Select(r => ((int)r.m_usID, (int)r.m_ucKind, (int)r.m_ucBullet, r.m_nPrice, (int)r.m_usValue[9])));
    }

    [Fact]
    public void A_push_fetches_sign_posts_and_the_story_images_of_the_thirty_stages_from_the_players_level()
    {
        // From level 12 the thirty stages run to 41, so 11 and 42 are left out. The sign row with
        // game 2 is left out as well, though a stage row with game 3 is taken.
        PM.m_User.m_nLevel = 12;
        PM.Recv_CodeData_1(Push(
            (1, 10, 3, ""), (2, 10, 4, ""), (1, 1, 1, ""),
            (1, 100, 11, ""), (1, 100, 12, ""), (3, 100, 41, ""), (1, 100, 42, "")).Reader());
        Assert.Equal(["sign 3", "stage 12", "stage 41"],
            PM.m_imageList.Select(i => i.m_Url!.m_byKind == 10 ? "sign " + i.m_Url.m_byLevel : "stage " + i.m_Url.GetMapLevel()));
    }

    [Fact]
    public void A_push_without_unit_rows_stores_an_empty_list_that_reads_back_empty()
    {
        PM.Recv_CodeData_1(GameServer.CodeData([], [], [], []).Reader());
        Assert.Equal("[]", JXUtil.UnZip(Prefs.GetString(_PM_.ZORVEK_SAVE_BUGS)));
        PM.m_dataBugsList.Add(new NetCodeBugsVesk());
        PM.LoadSaveBugs();
        Assert.Empty(PM.m_dataBugsList);
    }

    [Fact]
    public void A_cut_push_changes_nothing_and_is_named_in_one_error_line()
    {
        PM.Recv_CodeData_1(Push((1, 1, 3, "https://vesk.test/home")).Reader());
        var save = Prefs.GetString(_PM_.ZORVEK_SAVE_BUGS);
        var lists = (PM.m_dataBugsList, PM.m_dataEventList, PM.m_dataShopList, PM.m_dataUrlList, PM.m_imageList);

        // Dropping four bytes leaves the start of the reply intact, so a reader that stored rows
        // as it went would have changed something before it failed.
        var whole = GameServer.CodeData([(300, 1, 1, 1, [1])], [], [], [(1, 1, 3, "https://vesk.test/other")]).ToArray();
        var head = new NetHead();
        head.MakeHead(11, 6);
        _NM_.Instance.OnMJXReceivePacket(head, WireBody.Reader(whole[..^4]));

        Assert.Equal(["Reply (11,6) is shorter than its layout; ignored"], Logs.Errors);
        // Lists compare by reference, so this proves that the same list objects are in place; the
        // id check below looks at their content.
        Assert.Equal(lists, (PM.m_dataBugsList, PM.m_dataEventList, PM.m_dataShopList, PM.m_dataUrlList, PM.m_imageList));
        Assert.Equal(104, PM.m_dataBugsList[0].m_usID);
        Assert.Equal(save, Prefs.GetString(_PM_.ZORVEK_SAVE_BUGS));
    }
}
