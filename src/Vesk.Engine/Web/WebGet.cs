using System.Net;

namespace Vesk.Engine;

/// <summary>
/// One bounded HTTP GET that a routine waits on (<see cref="IsDone"/>). Only absolute http and https URLs
/// are fetched, redirects included; the whole fetch has a time limit and a redirect limit, and the body is
/// refused as soon as its stated or received length passes the cap, so it is never buffered past it.
/// A status outside 2xx, a time-out, an over-size and an empty body are failures with a reason.
/// </summary>
public sealed class WebGet
{
    static readonly object s_lock = new();
    static Func<HttpMessageHandler> s_handlerFactory = DefaultHandler;
    static HttpClient? s_client;

    readonly Task _task;

    WebGet(string url, long maxBytes, TimeSpan timeout, int maxRedirects)
    {
        Url = url;
        _task = Task.Run(() => RunAsync(url, maxBytes, timeout, maxRedirects));
    }

    public string Url { get; }

    public bool IsDone => _task.IsCompleted;

    /// <summary>The body of a successful fetch; null until then or after a failure.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>Why the fetch failed; null while running and after success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP handler every fetch goes through; tests may swap it. Redirects must be left to the fetch.</summary>
    public static Func<HttpMessageHandler> HandlerFactory
    {
        get { lock (s_lock) return s_handlerFactory; }
        set
        {
            lock (s_lock)
            {
                s_handlerFactory = value ?? DefaultHandler;
                s_client?.Dispose();
                s_client = null;
            }
        }
    }

    static HttpMessageHandler DefaultHandler() => new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false };

    static HttpClient Client
    {
        get
        {
            lock (s_lock) return s_client ??= new HttpClient(s_handlerFactory(), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        }
    }

    /// <summary>Whether the text is an absolute http or https URL with a host.</summary>
    public static bool IsWebUrl(string? text) =>
        !string.IsNullOrEmpty(text)
        && Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>Starts the fetch; a URL that is not http or https fails at once.</summary>
    public static WebGet Start(string url, long maxBytes, TimeSpan timeout, int maxRedirects) => new(url, maxBytes, timeout, maxRedirects);

    async Task RunAsync(string url, long maxBytes, TimeSpan timeout, int maxRedirects)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            Bytes = await FetchAsync(url, maxBytes, maxRedirects, cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Error = "timed out after " + timeout.TotalSeconds + " s";
        }
        catch (WebGetException e)
        {
            Error = e.Message;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            Error = e.Message;
        }
    }

    static async Task<byte[]> FetchAsync(string url, long maxBytes, int maxRedirects, CancellationToken ct)
    {
        var current = url;
        for (var hop = 0; ; hop++)
        {
            if (!IsWebUrl(current)) throw new WebGetException("URL refused: " + current);
            using var request = new HttpRequestMessage(HttpMethod.Get, current);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                if (hop >= maxRedirects) throw new WebGetException("more than " + maxRedirects + " redirects");
                current = location.IsAbsoluteUri ? location.OriginalString : new Uri(new Uri(current), location).AbsoluteUri;
                continue;
            }
            if (status is < 200 or > 299) throw new WebGetException("status " + status + " " + response.ReasonPhrase);
            if (response.Content.Headers.ContentLength is { } stated && stated > maxBytes)
                throw new WebGetException("stated length " + stated + " is over " + maxBytes + " bytes");
            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            var bytes = await ReadBoundedAsync(body, maxBytes, ct).ConfigureAwait(false);
            if (bytes.Length == 0) throw new WebGetException("empty body");
            return bytes;
        }
    }

    static async Task<byte[]> ReadBoundedAsync(Stream body, long maxBytes, CancellationToken ct)
    {
        using var kept = new MemoryStream();
        var chunk = new byte[16384];
        while (true)
        {
            // Never ask for more than one byte past the cap: that byte alone proves the body too long.
            var room = (int)Math.Min(chunk.Length, maxBytes - kept.Length + 1);
            var n = await body.ReadAsync(chunk.AsMemory(0, room), ct).ConfigureAwait(false);
            if (n == 0) return kept.ToArray();
            if (kept.Length + n > maxBytes) throw new WebGetException("body is over " + maxBytes + " bytes");
            kept.Write(chunk, 0, n);
        }
    }

    sealed class WebGetException(string message) : Exception(message);
}
