/*
 * Accepts real connections on the loopback address and hands the raw sockets to a test, which
 * reads frames from them without using the framework's own parser. A background thread accepts
 * until Dispose and passes each socket through a blocking queue to Accept. The same sockets are
 * also kept in a list so that Dispose can close those no test has taken.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Vesk.Game.Tests.Net;

/// <summary>A loopback listener on plain sockets with its own frame reading, for driving real connections.</summary>
public sealed class LocalPeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; the constructor reads the chosen one once the
    /// listener has started.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly BlockingCollection<Socket> _accepted = new();
    /// <summary>
    /// Written by the acceptor thread and read by Dispose, so both lock it.
    /// </summary>
    readonly List<Socket> _all = new();
    readonly Thread _acceptor;
    volatile bool _stopping;

    public LocalPeer()
    {
        _listener.Start(512);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptor = new Thread(() =>
        {
            try
            {
                while (!_stopping)
                {
                    // Blocks until a client connects or Dispose stops the listener. The stop
                    // surfaces here as an exception, which the handlers below treat as the normal
                    // end of the thread.
                    var socket = _listener.AcceptSocket();
                    socket.NoDelay = true;
                    lock (_all) _all.Add(socket);
                    _accepted.Add(socket);
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }) { IsBackground = true, Name = "test peer acceptor" };
        _acceptor.Start();
    }

    public int Port { get; }

    public string PortText => Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public Socket Accept(int timeoutMs = 5000)
    {
        Assert.True(_accepted.TryTake(out var socket, timeoutMs), "no connection reached the peer");
        // A read on this socket that waits longer than this throws instead of hanging the test.
        socket!.ReceiveTimeout = timeoutMs;
        return socket;
    }

    /// <summary>A port where nothing listens.</summary>
    public static string ClosedPort()
    {
        // Binds briefly to learn a port number the system considers free, then releases it so that
        // a connection there is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static byte[] ReadExactly(Socket socket, int count)
    {
        var data = new byte[count];
        var got = 0;
        while (got < count)
        {
            // TCP may deliver fewer bytes than asked for, so reading goes on until the count is
            // met. A result of 0 means the other side has closed.
            var n = socket.Receive(data, got, count - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException("peer saw the connection close after " + got + " of " + count + " bytes");
            got += n;
        }
        return data;
    }

    public static byte[] ReadFrame(Socket socket)
    {
        var head = ReadExactly(socket, 16);
        // The length in the head counts the 16 head bytes too, so only the rest is read: a total
        // of 21 leaves a body of 5.
        var total = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(12));
        return head.Concat(ReadExactly(socket, total - 16)).ToArray();
    }

    public void Dispose()
    {
        _stopping = true;
        // Stopping the listener releases the blocked accept. The join comes before the sockets are
        // disposed, so that the acceptor has normally finished adding to the list.
        _listener.Stop();
        _acceptor.Join(5000);
        lock (_all)
            foreach (var socket in _all) socket.Dispose();
    }
}
