/*
 * Checks which tables ask for a download, the address and preference key they use, and what an
 * unusable host leads to. The constructor puts a FakeFetch in WebTextFetch.Current, so a request
 * ends up in its Started list and none goes out to the network. Each test sets TableDownload.Host
 * first and then calls Download on a fresh table.
 */
using _JX_;
using Vesk.Engine;

namespace Vesk.Game.Tests.data.tables;

/// <summary>The download overrides go to the table host of the runtime.</summary>
public sealed class TableDownloadTests : IDisposable
{
    sealed class FakeFetch : IWebTextFetch
    {
        public readonly List<WWW_TextLoad> Started = new();

        /// <summary>
        /// Leaves onEnd uncalled, so a download stops at the request and no text comes back to the
        /// table.
        /// </summary>
        public void Text_LoadCo(WWW_TextLoad textLoad, Action onEnd) => Started.Add(textLoad);
    }

    readonly HeadlessHost _host = new();
    readonly FakeFetch _fetch = new();
    /// <summary>
    /// Field initializers run before this body, so the test's world already exists when the fake is
    /// put in place.
    /// </summary>
    public TableDownloadTests() => WebTextFetch.Current = _fetch;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The BlueBugs case shows that a port is kept and that a slash at the end of the host is not
    /// doubled. A null url marks a table whose Download makes no request and logs no error either.
    /// </summary>
    [Theory]
    [InlineData("http://tables.example", "RedBugs", "http://tables.example/minigame/vesk/RedBugs.txt")]
    [InlineData("https://tables.example:8443/", "BlueBugs", "https://tables.example:8443/minigame/vesk/BlueBugs.txt")]
    [InlineData("http://tables.example", "RedHouse", "http://tables.example/minigame/vesk/RedHouse.txt")]
    [InlineData("http://tables.example", "ItemData", "http://tables.example/minigame/vesk/ItemData.txt")]
    [InlineData("http://tables.example", "MapStepWeight", "http://tables.example/minigame/vesk/MapStepWeight.txt")]
    [InlineData("http://tables.example", "Weapon", "http://tables.example/minigame/vesk/Weapon.txt")]
    [InlineData("http://tables.example", "EffectCell", null)]
    [InlineData("http://tables.example", "CommonSound", null)]
    [InlineData("http://tables.example", "WeaponSound", null)]
    public void Six_tables_download_from_the_table_host(string host, string table, string? url)
    {
        TableDownload.Host = host;
        using var cap = Log.Capture();
        TableViews.Fresh(table).Download();

        Assert.Empty(cap.Errors);
        if (url == null)
        {
            Assert.Empty(_fetch.Started);
            return;
        }
        var load = Assert.Single(_fetch.Started);
        Assert.Equal(url, load.m_szUrl);
        Assert.Equal("KELDRIN_DATA_" + table, load.m_szPrefs);
    }

    /// <summary>
    /// Covers an empty host, one without a scheme, schemes other than http and https, and a host
    /// with a query behind it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("tables.example")]
    [InlineData("ftp://tables.example")]
    [InlineData("file:///etc")]
    [InlineData("http://tables.example/?x=1")]
    public void Without_an_http_host_a_download_logs_one_error_and_asks_nothing(string host)
    {
        TableDownload.Host = host;
        using var cap = Log.Capture();
        TableViews.Fresh("Weapon").Download();

        Assert.Contains("Weapon", Assert.Single(cap.Errors));
        Assert.Empty(_fetch.Started);
    }
}
