using System.Net.Sockets;

namespace Vesk.TestPeer;

/// <summary>How a connection writes what it sends.</summary>
public enum Delivery
{
    /// <summary>One socket write per frame.</summary>
    Whole,
    /// <summary>One socket write per byte, so the receiver sees a frame in many pieces.</summary>
    ByteByByte,
    /// <summary>All frames of one send (or of one scripted reply) in a single socket write.</summary>
    Packed,
}

public enum CloseReason
{
    /// <summary>Still open.</summary>
    None,
    /// <summary>The remote side closed its end (end of stream).</summary>
    RemoteClosed,
    /// <summary>The socket failed while reading, typically a reset by the remote side.</summary>
    RemoteError,
    /// <summary><see cref="PeerConnection.Close"/> was called.</summary>
    LocalClose,
    /// <summary><see cref="PeerConnection.Reset"/> was called.</summary>
    LocalReset,
    /// <summary>The remote side sent a frame with an impossible length; the peer dropped the connection.</summary>
    BadFrame,
    /// <summary>The peer was disposed.</summary>
    PeerDisposed,
}

/// <summary>One accepted connection of a <see cref="LoopbackPeer"/>.</summary>
public sealed class PeerConnection
{
    private readonly LoopbackPeer _peer;
    private readonly Socket _socket;
    private readonly object _sendLock = new();
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _closeReason; // CloseReason; first reason wins
    private int _writes;

    internal PeerConnection(LoopbackPeer peer, int id, Socket socket, Delivery delivery, bool silent)
    {
        _peer = peer;
        Id = id;
        _socket = socket;
        Delivery = delivery;
        Silent = silent;
    }

    /// <summary>Accept order, from 0; equals the index in <see cref="LoopbackPeer.Connections"/>.</summary>
    public int Id { get; }
    public LoopbackPeer Peer => _peer;

    /// <summary>How <see cref="Send"/> and scripted replies are written; may change at any time.</summary>
    public Delivery Delivery { get; set; }

    /// <summary>
    /// A silent connection is never read and never replies. Only takes effect when set before reading
    /// starts, that is in <see cref="LoopbackPeer.OnAccept"/> (or through <see cref="LoopbackPeer.Silent"/>).
    /// </summary>
    public bool Silent { get; set; }

    /// <summary>Socket writes started so far (a write the kernel takes in parts counts once).</summary>
    public int Writes => Volatile.Read(ref _writes);

    public CloseReason CloseReason => (CloseReason)Volatile.Read(ref _closeReason);
    public bool IsOpen => CloseReason == CloseReason.None;
    /// <summary>Completes when the connection is closed for any reason.</summary>
    public Task Closed => _closed.Task;

    /// <summary>Frames received on this connection, in order.</summary>
    public IReadOnlyList<PeerFrame> Frames => _peer.FramesOf(Id);

    /// <summary>
    /// Sends the given byte blocks (whole frames, or any bytes) by the current <see cref="Delivery"/>.
    /// False when the connection is closed or the write failed.
    /// </summary>
    public bool Send(params byte[][] blocks)
    {
        lock (_sendLock)
        {
            if (!IsOpen) return false;
            try
            {
                switch (Delivery)
                {
                    case Delivery.Whole:
                        foreach (var b in blocks) Write(b);
                        break;
                    case Delivery.ByteByByte:
                        foreach (var b in blocks)
                            for (var i = 0; i < b.Length; i++) Write(b.AsSpan(i, 1));
                        break;
                    case Delivery.Packed:
                        Write(blocks.SelectMany(b => b).ToArray());
                        break;
                }
                return true;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return false;
            }
        }
    }

    private void Write(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return;
        // Counted before sending: the receiver may already hold the bytes when Send returns.
        Interlocked.Increment(ref _writes);
        while (!data.IsEmpty)
            data = data[_socket.Send(data)..];
    }

    /// <summary>Closes gracefully: the remote side reads end of stream after what was sent.</summary>
    public void Close() => Shut(CloseReason.LocalClose);

    /// <summary>Aborts with a reset (linger 0): the remote side sees the connection reset.</summary>
    public void Reset() => Shut(CloseReason.LocalReset);

    internal void Shut(CloseReason reason)
    {
        if (Interlocked.CompareExchange(ref _closeReason, (int)reason, 0) != 0) return;
        // Take the send lock so a write in progress finishes before the socket goes.
        lock (_sendLock)
        {
            try
            {
                if (reason == CloseReason.LocalReset)
                    _socket.LingerState = new LingerOption(true, 0);
                else if (reason is CloseReason.LocalClose or CloseReason.BadFrame or CloseReason.PeerDisposed)
                    _socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            _socket.Dispose();
        }
        _closed.TrySetResult();
        _peer.OnClosed(this);
    }

    internal async Task ReadLoopAsync(CancellationToken ct)
    {
        var buf = new byte[PeerFrame.MaxLength];
        var cutter = new PeerFrameCutter();
        try
        {
            while (IsOpen)
            {
                var n = await _socket.ReceiveAsync(buf.AsMemory(), SocketFlags.None, ct).ConfigureAwait(false);
                if (n == 0)
                {
                    Shut(CloseReason.RemoteClosed);
                    return;
                }
                cutter.Append(buf.AsSpan(0, n));
                while (IsOpen)
                {
                    var r = cutter.TryCut(out var raw);
                    if (r == CutResult.Incomplete) break;
                    if (r == CutResult.Error)
                    {
                        _peer.ReportError($"connection {Id}: {cutter.Error}");
                        Shut(CloseReason.BadFrame);
                        return;
                    }
                    var frame = _peer.Record(this, raw!);
                    var replies = _peer.RepliesFor(frame, this);
                    if (replies is { Length: > 0 }) Send(replies);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        catch (SocketException)
        {
            Shut(CloseReason.RemoteError);
        }
    }
}
