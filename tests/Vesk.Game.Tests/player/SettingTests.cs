/*
 * Checks where the game's settings come from and what the player manager makes of server data.
 * Settings start from code defaults, which a packaged JSON asset can replace; a server text given
 * to GameSetting.Load replaces the endpoint, and SetServerOverride wins over both. The base class
 * reloads the settings around each test, so a test registers its asset before it first reads
 * GameSetting.S. The rest covers the choice of game server, web links, move numbers, the table
 * packing tool and the quit hook.
 */
using _JX_;
using Vesk.Engine;

namespace Vesk.Game.Tests.Player;

/// <summary>The settings asset, where the login server is, and the player manager's choices from server lists.</summary>
[Collection("net")]
public sealed class SettingTests : PlayerTestBase
{
    [Fact]
    public void Without_a_packaged_asset_the_code_defaults_serve()
    {
        var s = GameSetting.S;
        Assert.Equal((70, 1, "127.0.0.1", 5101, "", ""), ((int)s.m_usVersion, (int)s.m_byGameKind, s.GetServerIP(), s.GetServerPort(), s.GetTestGameServerIP(), s.m_szMirrowenVeskURL));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void The_packaged_asset_may_hold_other_values()
    {
        Resources.RegisterText(GameSetting.ANGameSettingAssetName,
            """{"m_usVersion":71,"m_byGameKind":2,"m_ServerIP":"login.vesk.test","m_ServerPort":6001,"m_szMirrowenVeskURL":"https://store.test/vesk"}""");
        var s = GameSetting.S;
        Assert.Equal((71, 2, "login.vesk.test", 6001), ((int)s.m_usVersion, (int)s.m_byGameKind, s.GetServerIP(), s.GetServerPort()));
        // The player manager's own property has to show the asset's value too.
        Assert.Equal("https://store.test/vesk", PM.m_szMirrowenVeskURL);
    }

    /// <summary>
    /// In turn the rows are not JSON, not an object, a text where a number belongs, a number over
    /// 65535, a port of 0 and an empty host.
    /// </summary>
    [Theory]
    [InlineData("version 71")]
    [InlineData("[71]")]
    [InlineData("""{"m_usVersion":"seventy"}""")]
    [InlineData("""{"m_usVersion":70000}""")]
    [InlineData("""{"m_ServerPort":0}""")]
    [InlineData("""{"m_ServerIP":""}""")]
    public void A_damaged_asset_gives_the_code_defaults_with_one_error_line(string text)
    {
        Resources.RegisterText(GameSetting.ANGameSettingAssetName, text);
        Assert.Equal((70, "127.0.0.1", 5101), ((int)GameSetting.S.m_usVersion, GameSetting.S.GetServerIP(), GameSetting.S.GetServerPort()));
        Assert.StartsWith("GameSetting is damaged", Assert.Single(Logs.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// Without a port the 5101 passed in is used. An IPv6 address is full of colons, so it needs
    /// brackets to carry a port; without them the whole text is the host.
    /// </summary>
    [Theory]
    [InlineData("h", "h", 5101)]
    [InlineData("h:6000", "h", 6000)]
    [InlineData("[::1]:5101", "::1", 5101)]
    [InlineData("[::1]", "::1", 5101)]
    [InlineData("::1", "::1", 5101)]
    [InlineData("10.0.0.7:1", "10.0.0.7", 1)]
    [InlineData("h:65535", "h", 65535)]
    public void A_server_text_gives_host_and_port(string text, string host, int port)
    {
        Assert.True(GameSetting.TryParseServer(text, 5101, out var h, out var p, out var error), error);
        Assert.Equal((host, port), (h, p));
    }

    /// <summary>
    /// Ports run from 1 to 65535 in plain digits, so "+80" is refused although .NET's default
    /// integer parsing would take it. Brackets must hold an IPv6 address, and "1:2:3" has several
    /// colons without being one.
    /// </summary>
    [Theory]
    [InlineData("h:0")]
    [InlineData("h:65536")]
    [InlineData("h:x")]
    [InlineData("h:")]
    [InlineData(":6000")]
    [InlineData("[::1")]
    [InlineData("[h]:5101")]
    [InlineData("a b")]
    [InlineData("h:+80")]
    [InlineData("1:2:3")]
    public void A_bad_server_text_is_refused_with_a_reason(string text)
    {
        Assert.False(GameSetting.TryParseServer(text, 5101, out _, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void The_variable_replaces_the_assets_endpoint_a_bad_one_is_logged_and_the_override_wins()
    {
        // Load takes the variable's text as an argument, so the test need not change the process
        // environment.
        var fromVariable = GameSetting.Load("peer.test:7001");
        Assert.Equal(("peer.test", 7001), (fromVariable.GetServerIP(), fromVariable.GetServerPort()));

        // One bad part refuses the whole text: the host is readable, but it is dropped together
        // with the port.
        var bad = GameSetting.Load("peer.test:x");
        Assert.Equal(("127.0.0.1", 5101), (bad.GetServerIP(), bad.GetServerPort()));
        Assert.StartsWith(GameSetting.ServerVariable + " \"peer.test:x\" refused", Assert.Single(Logs.Errors), StringComparison.Ordinal);

        GameSetting.SetServerOverride("option.test", 7002);
        // These settings were loaded before the override was set, so the getters must look at the
        // override on each read instead of keeping a copy from loading.
        Assert.Equal(("option.test", 7002), (fromVariable.GetServerIP(), fromVariable.GetServerPort()));
    }

    static NetServer Server(byte kind, string ip, ushort port = 1) => new() { m_Kind = kind, m_IP = ip, m_Port = port };

    /// <summary>
    /// The ports differ within a row, so the expected port tells which entry was chosen, and null
    /// means none. In the first row a kind 2 entry and a 192 address are passed over for port 3. In
    /// the second row both addresses contain 192, one of them in its second part, and the first
    /// entry is the fallback. In the last row the test address belongs to a kind 2 entry, so the
    /// choice falls back to port 1.
    /// </summary>
    public static TheoryData<string, NetServer[], string, int?> Servers => new()
    {
        { "", [Server(2, "10.0.0.1", 1), Server(1, "192.168.0.5", 2), Server(1, "10.0.0.3", 3)], "", 3 },
        { "", [Server(1, "192.168.0.5", 1), Server(1, "10.192.0.5", 2)], "", 1 },
        { "", [Server(2, "10.0.0.1", 1)], "", null },
        { "", [], "", null },
        { "10.0.0.9", [Server(1, "10.0.0.3", 1), Server(1, "10.0.0.9", 2)], "GetConnectServer : 10.0.0.9", 2 },
        { "10.0.0.9", [Server(1, "10.0.0.3", 1), Server(2, "10.0.0.9", 2)], "GetConnectServer : 10.0.0.9", 1 },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void The_game_server_is_the_first_of_kind_1_outside_192_or_the_test_address(string test, NetServer[] list, string logged, int? port)
    {
        // The test address reaches the manager through the settings, so the asset has to be
        // registered before they are first read.
        if (test.Length > 0) Resources.RegisterText(GameSetting.ANGameSettingAssetName, "{\"m_TestGameServerIP\":\"" + test + "\"}");
        PM.m_ServerList.AddRange(list);
        Assert.Equal(port, PM.GetConnectServer()?.m_Port);
        if (logged.Length > 0) Assert.Contains(logged, Logs.Infos);
    }

    public static TheoryData<string, string> Links => new()
    {
        { "https://vesk.test/videos", "https://vesk.test/videos?lan=3" },
        { "http://vesk.test/videos", "http://vesk.test/videos?lan=3" },
        { "file:///etc/passwd", "" },
        { "javascript:alert(1)", "" },
        { "vesk://open", "" },
        { "/videos", "" },
        { "https://", "" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_web_link_is_an_http_url_with_the_language_and_anything_else_is_refused(string url, string link)
    {
        PM.m_byLanguage = eLangauge.POR;
        // The first row also has kind 1 and level 5 but belongs to game 2, so it must be passed
        // over even though it comes first. The same link then serves GetBaseUrl through kind 1 and
        // GetNoticeUrl through kind 2.
        PM.m_dataUrlList.AddRange([
            new NetMiniUrl { m_byGame = 2, m_byKind = 1, m_byLevel = 5, m_szURL = "https://other.test" },
            new NetMiniUrl { m_byGame = 1, m_byKind = 1, m_byLevel = 5, m_szURL = url },
            new NetMiniUrl { m_byGame = 1, m_byKind = 2, m_byLevel = 3, m_szURL = url },
        ]);
        Assert.Equal(link, PM.GetBaseUrl(5));
        // The notice link is the same address without the language query.
        Assert.Equal(link.Replace("?lan=3", "", StringComparison.Ordinal), PM.GetNoticeUrl());
        Assert.Equal("", PM.GetBaseUrl(4));
        // Each of the two calls that found the bad link logs it once; the lookup of level 4 found
        // no row and logs nothing.
        Assert.Equal(link.Length == 0 ? ["URL refused: " + url, "URL refused: " + url] : [], Logs.Errors);
    }

    [Fact]
    public void Each_entry_body_takes_the_next_move_number_and_the_entry_request_adds_one_more()
    {
        PM.m_User.m_nMoveNo = 10;
        PM.m_User.m_byPlatform = 3;
        // Differs from the user's platform on purpose: the entry body must take the user's 3.
        PM.m_byPlatform = ePlatform.PlatformGuest;
        var first = PM.MakeWaitMove();
        var second = PM.MakeWaitMove();
        Assert.Equal((11, 12), (first.m_nMoveNo, second.m_nMoveNo));
        Assert.Equal(3, second.m_Platform);
        Assert.Same(PM.m_User.m_clsConHandle, second.m_clsHandle);

        // The request takes number 13 even though nothing could be sent. The body keeps its 12,
        // and the next body gets 14.
        Assert.False(_NM_.Instance.Send_WAIT_LOGIN(null, second), "no connection");
        Assert.Equal(12, second.m_nMoveNo);
        Assert.Equal(14, PM.MakeWaitMove().m_nMoveNo);
    }

    [Fact]
    public void The_editor_tool_packs_a_table_text_beside_it_and_names_a_missing_one()
    {
        var data = Directory.CreateTempSubdirectory("vesk-dat-").FullName;
        try
        {
            var folder = Path.Combine(data, "Resources", "ClientDB");
            Directory.CreateDirectory(folder);
            // The text starts with a UTF-8 byte order mark, which must be gone from the packed
            // copy read back below.
            File.WriteAllBytes(Path.Combine(folder, "Sample.txt"), [0xEF, 0xBB, 0xBF, .. "id\tname\n1\tbee"u8]);
            GameSetting.MakeDatFile("Sample", data);
            Assert.Equal("id\tname\n1\tbee", JXUtil.UnZip(File.ReadAllText(Path.Combine(folder, "SampleZ.txt"))));

            GameSetting.MakeDatFile("Missing", data);
            GameSetting.MakeDatFile("../Sample", data);
            Assert.Equal(["File Not Found : Missing", "File Not Found : ../Sample"], Logs.Errors);
        }
        finally
        {
            // Runs even when a check above fails, so no temporary folder is left behind.
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_quit_hook_allows_the_quit_and_the_process_goes_on()
    {
        Assert.True(_PM_.WantsToQuit());
        // Reading PM makes the manager, so the shutdown is asked for while one exists.
        _ = PM;
        Assert.True(Host.Runtime.Shutdown());
    }
}
