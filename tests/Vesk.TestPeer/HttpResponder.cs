using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vesk.TestPeer;

/// <summary>How the responder answers one path.</summary>
public sealed record HttpRoute
{
    public int Status { get; init; } = 200;
    public byte[] Body { get; init; } = [];
    /// <summary>A Location header (for a redirect status).</summary>
    public string? Location { get; init; }
    /// <summary>The Content-Length to state instead of the body's; null states the body's; -1 states none.</summary>
    public long? StatedLength { get; init; }
    /// <summary>After the body, keep sending bytes until the client goes away.</summary>
    public bool Endless { get; init; }
    /// <summary>Send the body one byte at a time with this pause between bytes, and then keep dripping.</summary>
    public TimeSpan? Drip { get; init; }

    public static HttpRoute Text(string text, int status = 200) => new() { Status = status, Body = Encoding.UTF8.GetBytes(text) };
}

/// <summary>
/// A loopback HTTP/1.1 server on plain sockets for the web fetch tests: one request per connection, answered
/// from a table of paths; an unknown path is a 404. Counts the body bytes it managed to hand to each path's
/// clients, so a test can see a client stop reading.
/// </summary>
public sealed class HttpResponder : IDisposable
{
    readonly Socket _listener;
    readonly ConcurrentDictionary<string, HttpRoute> _routes = new();
    readonly ConcurrentDictionary<string, long> _sent = new();
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;

    public HttpResponder()
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(32);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public void Route(string path, HttpRoute route) => _routes[path] = route;

    /// <summary>Body bytes written to clients of the path so far.</summary>
    public long SentTo(string path) => _sent.TryGetValue(path, out var n) ? n : 0;

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(Socket client)
    {
        using (client)
        {
            try
            {
                var path = await ReadRequestPath(client).ConfigureAwait(false);
                if (path == null) return;
                var route = _routes.TryGetValue(path, out var r) ? r : HttpRoute.Text("not here", 404);
                var head = new StringBuilder("HTTP/1.1 " + route.Status + " Test\r\nConnection: close\r\n");
                if (route.Location != null) head.Append("Location: ").Append(route.Location).Append("\r\n");
                var stated = route.StatedLength ?? (route.Endless || route.Drip != null ? -1 : route.Body.Length);
                if (stated >= 0) head.Append("Content-Length: ").Append(stated).Append("\r\n");
                head.Append("\r\n");
                await client.SendAsync(Encoding.ASCII.GetBytes(head.ToString()), SocketFlags.None, _stop.Token).ConfigureAwait(false);
                if (route.Drip is { } pause)
                {
                    var k = 0;
                    while (!_stop.IsCancellationRequested)
                    {
                        var one = new[] { route.Body.Length > 0 ? route.Body[k++ % route.Body.Length] : (byte)'.' };
                        await client.SendAsync(one, SocketFlags.None, _stop.Token).ConfigureAwait(false);
                        _sent.AddOrUpdate(path, 1, (_, n) => n + 1);
                        await Task.Delay(pause, _stop.Token).ConfigureAwait(false);
                    }
                    return;
                }
                await Send(client, path, route.Body).ConfigureAwait(false);
                if (!route.Endless) return;
                var filler = new byte[16384];
                Array.Fill(filler, (byte)'x');
                while (!_stop.IsCancellationRequested) await Send(client, path, filler).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or IOException)
            {
                // The client went away: the end of an endless or dripping answer.
            }
        }
    }

    async Task Send(Socket client, string path, byte[] data)
    {
        if (data.Length == 0) return;
        await client.SendAsync(data, SocketFlags.None, _stop.Token).ConfigureAwait(false);
        _sent.AddOrUpdate(path, data.Length, (_, n) => n + data.Length);
    }

    // The request line's path; the rest of the head is read and ignored.
    async Task<string?> ReadRequestPath(Socket client)
    {
        var buffer = new byte[8192];
        var have = 0;
        while (have < buffer.Length)
        {
            var n = await client.ReceiveAsync(buffer.AsMemory(have), SocketFlags.None, _stop.Token).ConfigureAwait(false);
            if (n == 0) return null;
            have += n;
            var text = Encoding.ASCII.GetString(buffer, 0, have);
            if (!text.Contains("\r\n\r\n", StringComparison.Ordinal)) continue;
            var parts = text[..text.IndexOf('\r')].Split(' ');
            return parts.Length >= 2 ? parts[1] : null;
        }
        return null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
