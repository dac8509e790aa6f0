/*
 * Runs the player manager's text and image coroutines to their end, then checks the load object,
 * the cached bytes in Prefs and the error log. A fetch needs frames to advance, so the host is
 * stepped while the network works in real time. A text fetch stores a good body under its key and
 * falls back to that copy on failure, whereas an image fetch just sets its texture or leaves it
 * unset. The time-out and the handler factory are static, so tests that change them must put them
 * back.
 */
using System.Collections;
using System.Text;
using _JX_;
using Vesk.Engine;
using Vesk.TestPeer;

namespace Vesk.Game.Tests.Player;

/// <summary>Text and image fetches against the peer's loopback HTTP responder: cache fallback, caps, time-out and refused URLs.</summary>
[Collection("net")]
public sealed class WebFetchTests : PlayerTestBase
{
    const string Key = _PM_.TableCachePrefix + "RedBugs";

    readonly HttpResponder _http = new();
    /// <summary>
    /// Taken when xUnit builds the instance for a test, before the test can shorten the static
    /// time-out, so Dispose can restore it.
    /// </summary>
    readonly TimeSpan _timeout = _PM_.WebTimeout;

    public override void Dispose()
    {
        _PM_.WebTimeout = _timeout;
        _http.Dispose();
        base.Dispose();
    }

    /// <summary>Runs the routine to its end on the player manager, stepping frames while the fetch runs.</summary>
    void RunToEnd(IEnumerator routine)
    {
        var done = false;
        // The wrapper sets the flag after the routine has ended, which is what the loop below
        // waits for.
        PM.StartCoroutine(Wrap());
        // The polled condition itself advances a frame, and the 20 s limit turns a hang into a
        // failure.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            Host.Step();
            return done;
        }, TimeSpan.FromSeconds(20)), "the fetch did not end");
        return;

        IEnumerator Wrap()
        {
            yield return routine;
            done = true;
        }
    }

    static readonly byte[] OverCap = new byte[_PM_.TextCapBytes + 1];

    /// <summary>
    /// The action runs even after a failed fetch with no cache, where the text stays as it was; the
    /// one case that skips it is no URL and no cache. A redirect target is checked like a first
    /// URL, and an empty 200 counts as a failure that keeps the cache.
    /// </summary>
    public static TheoryData<string, HttpRoute?, string, bool, string?, string?, bool, string> Texts => new()
    {
        // row, route at /t (null: none), url, cached "old" before, text after, cache after, action ran, error line part
        { "200", HttpRoute.Text("fresh"), "/t", true, "fresh", "fresh", true, "" },
        { "redirect to 200", new HttpRoute { Status = 302, Location = "/t2" }, "/t", false, "moved", "moved", true, "" },
        { "404 with cache", null, "/t", true, "old", "old", true, "status 404" },
        { "404 without cache", null, "/t", false, "before", null, true, "status 404" },
        { "no URL with cache", null, "", true, "old", "old", true, "" },
        { "no URL without cache", null, "", false, "before", null, false, "" },
        { "over the cap", new HttpRoute { Body = OverCap }, "/t", true, "old", "old", true, "stated length 1048577 is over 1048576 bytes" },
        { "endless body", new HttpRoute { Body = "x"u8.ToArray(), Endless = true }, "/t", true, "old", "old", true, "body is over 1048576 bytes" },
        { "slow drip past the time-out", new HttpRoute { Body = "abc"u8.ToArray(), Drip = TimeSpan.FromMilliseconds(40) }, "/t", true, "old", "old", true, "timed out after 0.4 s" },
        { "redirect to file:", new HttpRoute { Status = 301, Location = "file:///etc/passwd" }, "/t", true, "old", "old", true, "URL refused: file:///etc/passwd" },
        { "a javascript: row", null, "javascript:alert(1)", true, "old", "old", true, "URL refused: javascript:alert(1)" },
        { "empty 200", new HttpRoute(), "/t", true, "old", "old", true, "empty body" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_fetch_falls_back_to_its_cache_which_only_a_good_fetch_replaces(
        string row, HttpRoute? route, string url, bool cached, string? textAfter, string? cacheAfter, bool actionRan, string error)
    {
        // Only the drip row gets the short limit, so a slow machine is less likely to time out the
        // others.
        if (route?.Drip != null) _PM_.WebTimeout = TimeSpan.FromMilliseconds(400);
        // A null route leaves /t unregistered, which the responder answers with 404.
        if (route != null) _http.Route("/t", route);
        _http.Route("/t2", HttpRoute.Text("moved"));
        if (cached) Prefs.SetBytes(Key, Encoding.UTF8.GetBytes("old"));
        var load = new WWW_TextLoad { m_szPrefs = Key, m_szUrl = url.StartsWith('/') ? _http.Url(url) : url, m_szText = "before" };
        var ran = false;

        RunToEnd(PM.Text_Loading(load, () => ran = true));

        Assert.True((textAfter, cacheAfter, actionRan) == (load.m_szText, Cached(), ran), row + ": " + (load.m_szText, Cached(), ran));
        if (error.Length == 0) Assert.Empty(Logs.Errors);
        else Assert.Contains(error, Assert.Single(Logs.Errors), StringComparison.Ordinal);
    }

    static string? Cached()
    {
        var bytes = Prefs.GetBytes(Key);
        // An empty array means no cache here, so a stored empty body would look the same as a
        // missing key.
        return bytes.Length == 0 ? null : Encoding.UTF8.GetString(bytes);
    }

    // The signature and a header chunk of a 2 × 2 image: what a texture needs to be made.
    static readonly byte[] SignPng = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 2, 0, 0, 0, 2, 8, 6, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>
    /// The last row has a usable image body, so the status alone must keep the texture unset.
    /// </summary>
    [Theory]
    [InlineData(200, true, true)]
    [InlineData(200, false, false)]
    [InlineData(404, true, false)]
    public void An_image_fetch_sets_the_texture_only_for_a_png_fetched(int status, bool png, bool textured)
    {
        _http.Route("/sign.png", new HttpRoute { Status = status, Body = png ? SignPng : [0x89, 0x50, 0x4E, 0x47] });
        var image = new WWW_ImageLoad { m_Url = new NetMiniUrl { m_byGame = 1, m_byKind = 10, m_byLevel = 1, m_szURL = _http.Url("/sign.png") } };
        RunToEnd(PM.Image_Loading(image));
        Assert.Equal(textured, image.m_Texture is { width: 2, height: 2 });
        Assert.Equal(textured ? 0 : 1, Logs.Errors.Count);
        // This line is logged for a 200 even when the bytes make no texture.
        if (status == 200) Assert.Contains("image load : " + _http.Url("/sign.png"), Logs.Infos);
    }

    /// <summary>An endless body that counts what the fetch took from it.</summary>
    sealed class CountingBody : Stream
    {
        long _taken;

        public long Taken => Interlocked.Read(ref _taken);

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Each read fills the whole request, so count is what the caller took. The base class
            // routes its span and async reads here too, so they are counted; Interlocked covers
            // reads made on another thread.
            Interlocked.Add(ref _taken, count);
            Array.Fill(buffer, (byte)'x', offset, count);
            return count;
        }

        public override bool CanRead => true;
        /// <summary>
        /// StreamContent cannot work out a length for a stream that does not seek, so the response
        /// states none and the cap has to be enforced while reading.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    sealed class EndlessHandler(CountingBody body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StreamContent(body, 4096) });
    }

    [Fact]
    public void A_body_without_a_stated_length_is_never_read_past_one_byte_over_the_cap()
    {
        var body = new CountingBody();
        var previous = WebGet.HandlerFactory;
        WebGet.HandlerFactory = () => new EndlessHandler(body);
        try
        {
            var load = new WWW_TextLoad { m_szPrefs = Key, m_szUrl = "https://tables.vesk.test/RedBugs.txt" };
            RunToEnd(PM.Text_Loading(load, null));
            Assert.Contains("body is over 1048576 bytes", Assert.Single(Logs.Errors), StringComparison.Ordinal);
            // One byte past the cap has to be read to know that the body is too long; the upper
            // bound, 1052672, leaves room for one 4096-byte buffer beyond the cap.
            Assert.InRange(body.Taken, _PM_.TextCapBytes + 1, _PM_.TextCapBytes + 4096);
        }
        finally
        {
            WebGet.HandlerFactory = previous;
        }
    }

    [Fact]
    public void The_table_download_hook_is_the_player_managers_text_fetch()
    {
        _http.Route("/t", HttpRoute.Text("rows"));
        // Read for its effect: the player manager has to exist before Current is used, which the !
        // below takes to be set.
        _ = PM;
        var load = new WWW_TextLoad { m_szPrefs = Key, m_szUrl = _http.Url("/t") };
        var ended = false;
        // Text_LoadCo starts the fetch itself, so the test steps the frames here and not through
        // RunToEnd.
        WebTextFetch.Current!.Text_LoadCo(load, () => ended = true);
        Assert.True(SpinWait.SpinUntil(() =>
        {
            Host.Step();
            return ended;
        }, TimeSpan.FromSeconds(20)));
        Assert.Equal("rows", load.m_szText);
    }
}
