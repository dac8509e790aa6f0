using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vesk.TestPeer;

/// <summary>Scripted answer to one received frame: the byte blocks to send back on that connection, or null.</summary>
public delegate IEnumerable<byte[]>? PeerReply(PeerFrame frame, PeerConnection connection);

/// <summary>
/// A loopback TCP server for tests: listens on 127.0.0.1, accepts any number of connections, records every
/// frame it receives and answers from a rule table or a handler. Replies and handlers run on the socket
/// threads of the connection that received the frame (different connections may run at the same time).
/// </summary>
public sealed class LoopbackPeer : IDisposable, IAsyncDisposable
{
    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _acceptLoop;
    private readonly ConcurrentDictionary<(byte, byte), PeerReply> _rules = new();

    // Everything below is guarded by _gate; every change pulses it and completes _changed.
    private readonly object _gate = new();
    private readonly List<PeerFrame> _frames = [];
    private readonly List<PeerConnection> _connections = [];
    private readonly List<Task> _readLoops = [];
    private readonly List<string> _errors = [];
    private int _closedCount;
    private TaskCompletionSource _changed = NewSignal();
    private bool _disposed;

    /// <summary>Starts listening at once on 127.0.0.1:<paramref name="port"/> (0: a free port).</summary>
    public LoopbackPeer(int port = 0)
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
            _listener.Listen(64);
        }
        catch
        {
            _listener.Dispose();
            throw;
        }
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }
    public IPEndPoint EndPoint => new(IPAddress.Loopback, Port);

    /// <summary>Answers frames that no rule of <see cref="On(byte, byte, PeerReply)"/> covers.</summary>
    public PeerReply? Handler { get; set; }

    /// <summary>
    /// Runs for each accepted connection before it is counted and before reading starts: the place to
    /// make one connection silent, change its delivery, or close or reset it straight away.
    /// </summary>
    public Action<PeerConnection>? OnAccept { get; set; }

    /// <summary>Delivery given to connections accepted from now on.</summary>
    public Delivery Delivery { get; set; } = Delivery.Whole;

    /// <summary>When set, connections accepted from now on are never read and never reply.</summary>
    public bool Silent { get; set; }

    /// <summary>Answers every frame with message id (class, event); the last rule for an id wins and beats <see cref="Handler"/>.</summary>
    public void On(byte cls, byte evt, PeerReply reply) => _rules[(cls, evt)] = reply;

    /// <summary>Answers every frame with message id (class, event) with the same fixed blocks.</summary>
    public void On(byte cls, byte evt, params byte[][] replies) => On(cls, evt, (_, _) => replies);

    /// <summary>All frames received, in the order they were cut, across connections.</summary>
    public IReadOnlyList<PeerFrame> Frames { get { lock (_gate) return _frames.ToArray(); } }

    /// <summary>Accepted connections in accept order.</summary>
    public IReadOnlyList<PeerConnection> Connections { get { lock (_gate) return _connections.ToArray(); } }

    public int AcceptedCount { get { lock (_gate) return _connections.Count; } }
    public int ClosedCount { get { lock (_gate) return _closedCount; } }

    /// <summary>Faults seen by the peer: bad incoming lengths, handlers or accept hooks that threw.</summary>
    public IReadOnlyList<string> Errors { get { lock (_gate) return _errors.ToArray(); } }

    public PeerConnection Connection(int id)
    {
        lock (_gate)
        {
            if ((uint)id >= (uint)_connections.Count)
                throw new ArgumentOutOfRangeException(nameof(id), $"no connection {id}; {_connections.Count} accepted");
            return _connections[id];
        }
    }

    /// <summary>Sends on connection <paramref name="connectionId"/>; false when it is closed.</summary>
    public bool SendTo(int connectionId, params byte[][] blocks) => Connection(connectionId).Send(blocks);

    /// <summary>A loopback port with nothing listening on it, so a connect there is refused.</summary>
    public static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    // ---- waiting ----

    /// <summary>Waits until at least <paramref name="count"/> frames are logged; returns the log.</summary>
    public IReadOnlyList<PeerFrame> WaitForFrames(int count, TimeSpan timeout) =>
        Wait(() => _frames.Count >= count ? _frames.ToArray() : null, timeout, () => $"{count} frames");

    public Task<IReadOnlyList<PeerFrame>> WaitForFramesAsync(int count, TimeSpan timeout) =>
        WaitAsync<IReadOnlyList<PeerFrame>>(() => _frames.Count >= count ? _frames.ToArray() : null, timeout,
            () => $"{count} frames");

    /// <summary>Waits for the first logged frame that matches.</summary>
    public PeerFrame WaitForFrame(Func<PeerFrame, bool> match, TimeSpan timeout) =>
        Wait(() => _frames.FirstOrDefault(match), timeout, () => "a matching frame");

    public Task<PeerFrame> WaitForFrameAsync(Func<PeerFrame, bool> match, TimeSpan timeout) =>
        WaitAsync(() => _frames.FirstOrDefault(match), timeout, () => "a matching frame");

    /// <summary>Waits until at least <paramref name="count"/> connections were accepted; returns them.</summary>
    public IReadOnlyList<PeerConnection> WaitForConnections(int count, TimeSpan timeout) =>
        Wait(() => _connections.Count >= count ? _connections.ToArray() : null, timeout, () => $"{count} connections");

    public Task<IReadOnlyList<PeerConnection>> WaitForConnectionsAsync(int count, TimeSpan timeout) =>
        WaitAsync<IReadOnlyList<PeerConnection>>(() => _connections.Count >= count ? _connections.ToArray() : null,
            timeout, () => $"{count} connections");

    /// <summary>Waits until at least <paramref name="count"/> connections are closed, for any reason.</summary>
    public void WaitForClosed(int count, TimeSpan timeout) =>
        Wait(() => _closedCount >= count ? _gate : null, timeout, () => $"{count} closed connections");

    public Task WaitForClosedAsync(int count, TimeSpan timeout) =>
        WaitAsync(() => _closedCount >= count ? _gate : null, timeout, () => $"{count} closed connections");

    private T Wait<T>(Func<T?> probe, TimeSpan timeout, Func<string> what) where T : class
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (_gate)
        {
            while (true)
            {
                if (probe() is { } found) return found;
                var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), deadline);
                if (left <= TimeSpan.Zero) throw Timeout(what());
                Monitor.Wait(_gate, left);
            }
        }
    }

    private async Task<T> WaitAsync<T>(Func<T?> probe, TimeSpan timeout, Func<string> what) where T : class
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            Task changed;
            lock (_gate)
            {
                if (probe() is { } found) return found;
                changed = _changed.Task;
            }
            var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), deadline);
            if (left <= TimeSpan.Zero)
            {
                lock (_gate) throw Timeout(what());
            }
            try
            {
                await changed.WaitAsync(left).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                // checked once more above, then reported with what did arrive
            }
        }
    }

    // Called under _gate.
    private TimeoutException Timeout(string what) => new(
        $"loopback peer: waited for {what}; have {_connections.Count} accepted, {_closedCount} closed, " +
        $"{_frames.Count} frames [{string.Join("; ", _frames.TakeLast(8))}]" +
        (_errors.Count > 0 ? $", errors: {string.Join("; ", _errors)}" : ""));

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Called under _gate.
    private void Pulse()
    {
        Monitor.PulseAll(_gate);
        var old = _changed;
        _changed = NewSignal();
        old.TrySetResult();
    }

    // ---- connection callbacks ----

    internal PeerFrame Record(PeerConnection connection, byte[] raw)
    {
        lock (_gate)
        {
            var frame = PeerFrame.Parse(raw, connection.Id, _frames.Count);
            _frames.Add(frame);
            Pulse();
            return frame;
        }
    }

    internal IReadOnlyList<PeerFrame> FramesOf(int connectionId)
    {
        lock (_gate) return _frames.Where(f => f.ConnectionId == connectionId).ToArray();
    }

    internal byte[][]? RepliesFor(PeerFrame frame, PeerConnection connection)
    {
        var reply = _rules.TryGetValue((frame.Class, frame.Event), out var rule) ? rule : Handler;
        if (reply is null) return null;
        try
        {
            return reply(frame, connection)?.ToArray();
        }
        catch (Exception e)
        {
            ReportError($"connection {connection.Id}: reply to {frame} threw {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    internal void ReportError(string message)
    {
        lock (_gate)
        {
            _errors.Add(message);
            Pulse();
        }
    }

    internal void OnClosed(PeerConnection connection)
    {
        lock (_gate)
        {
            _closedCount++;
            Pulse();
        }
    }

    private async Task AcceptLoopAsync()
    {
        var ct = _stop.Token;
        while (!ct.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptAsync(ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            socket.NoDelay = true; // so byte-by-byte delivery really goes out in pieces

            PeerConnection connection;
            lock (_gate)
            {
                if (_disposed)
                {
                    socket.Dispose();
                    return;
                }
                connection = new PeerConnection(this, _connections.Count, socket, Delivery, Silent);
            }
            try
            {
                OnAccept?.Invoke(connection);
            }
            catch (Exception e)
            {
                ReportError($"connection {connection.Id}: accept hook threw {e.GetType().Name}: {e.Message}");
            }
            lock (_gate)
            {
                _connections.Add(connection);
                if (_disposed)
                {
                    connection.Shut(CloseReason.PeerDisposed);
                    return;
                }
                // Off the accept loop and outside the gate: replies run user code.
                if (!connection.Silent && connection.IsOpen)
                    _readLoops.Add(Task.Run(() => connection.ReadLoopAsync(ct)));
                Pulse();
            }
        }
    }

    // ---- shutdown ----

    private Task[] BeginStop()
    {
        lock (_gate)
        {
            if (_disposed) return [];
            _disposed = true;
        }
        _stop.Cancel();
        _listener.Dispose();
        PeerConnection[] connections;
        lock (_gate) connections = _connections.ToArray();
        foreach (var c in connections) c.Shut(CloseReason.PeerDisposed);
        lock (_gate) return [_acceptLoop, .. _readLoops];
    }

    /// <summary>Closes the listener and every connection and waits for the socket loops to end.</summary>
    public void Dispose()
    {
        var loops = BeginStop();
        if (loops.Length > 0) Task.WaitAll(loops, TimeSpan.FromSeconds(10));
        _stop.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        var loops = BeginStop();
        if (loops.Length > 0) await Task.WhenAll(loops).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        _stop.Dispose();
    }
}
