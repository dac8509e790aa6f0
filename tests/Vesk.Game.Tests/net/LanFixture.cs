using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using ZEB;

namespace Vesk.Game.Tests.Net;

/// <summary>The record the LAN tests exchange.</summary>
public sealed class LanNote
{
    public string Text = "";
    public int Count;
}

/// <summary>A record class no instance registers.</summary>
public sealed class LanUnlisted
{
    public int A;
}

/// <summary>
/// The one way the LAN tests make instances: on the loopback broadcast address 127.255.255.255 at a free port,
/// so nothing leaves this host, with the identity and clock the test gives. A group outside 127.0.0.0/8 is
/// refused, and no instance ever joins a multicast group. Every instance is stopped, and its send thread
/// checked gone, when the fixture is disposed.
/// </summary>
public sealed class LoopbackGroup : IDisposable
{
    readonly List<LookAround> made = new();
    readonly Socket sender;
    long clockTicks = new DateTime(2027, 1, 3, 12, 0, 0).Ticks;

    public LoopbackGroup()
    {
        Group = new IPEndPoint(IPAddress.Parse("127.255.255.255"), FreeUdpPort());
        sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true };
        sender.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    }

    public IPEndPoint Group { get; }

    /// <summary>The clock every instance of this group reads.</summary>
    public DateTime Now
    {
        get => new(Interlocked.Read(ref clockTicks));
        set => Interlocked.Exchange(ref clockTicks, value.Ticks);
    }

    volatile bool clockFails;

    /// <summary>While set, every instance's reading of the clock throws.</summary>
    public bool ClockFails
    {
        get => clockFails;
        set => clockFails = value;
    }

    DateTime ReadClock() => clockFails ? throw new InvalidOperationException("the clock failed") : Now;

    public static void RefuseOutsideLoopback(IPAddress address)
    {
        if (address.AddressFamily != AddressFamily.InterNetwork || address.GetAddressBytes()[0] != 127)
            throw new InvalidOperationException("LAN tests stay on 127.0.0.0/8, not " + address);
    }

    /// <summary>An instance on this group with the given identity (the process id when none), its record class registered.</summary>
    public LookAround Make(int? id = null)
    {
        RefuseOutsideLoopback(Group.Address);
        var instance = new LookAround(new LookAroundOptions { Group = Group, ProcessId = id ?? Environment.ProcessId, Now = ReadClock });
        instance.RegisterMessageType<LanNote>();
        made.Add(instance);
        return instance;
    }

    /// <summary>Sends a datagram to the group as a host of the network would, as UTF-16LE text or as raw bytes.</summary>
    public void Send(string text) => Send(Encoding.Unicode.GetBytes(text));

    public void Send(byte[] datagram) => sender.SendTo(datagram, Group);

    public static string Announcement(int id, int port, bool isServer) =>
        "@LOOKAROUND@#" + id.ToString(CultureInfo.InvariantCulture) + "#" + port.ToString(CultureInfo.InvariantCulture) + "#" + isServer;

    public static string Message(int id, int messageId, string className, string json) =>
        "@MESSAGE@#" + id.ToString(CultureInfo.InvariantCulture) + "#7000#False#" + messageId.ToString(CultureInfo.InvariantCulture) + "#" + className + "#" + json;

    public static string Note(int id, int messageId, string text, int count) =>
        Message(id, messageId, typeof(LanNote).FullName!, "{\"Text\":\"" + text + "\",\"Count\":" + count.ToString(CultureInfo.InvariantCulture) + "}");

    /// <summary>Sends datagrams in batches small enough for the socket's buffer, each handled before the next goes.</summary>
    public void SendPaced(LookAround hearer, IEnumerable<string> texts, int batch = 100)
    {
        var pending = texts.ToList();
        for (var at = 0; at < pending.Count; at += batch)
        {
            var before = hearer.HeardDatagrams;
            var count = Math.Min(batch, pending.Count - at);
            for (var i = 0; i < count; i++) Send(pending[at + i]);
            Assert.True(SpinWait.SpinUntil(() => hearer.HeardDatagrams >= before + count, 10_000),
                "datagrams " + at + ".." + (at + count) + " were not all heard");
        }
    }

    /// <summary>Pops messages until one matches; returns everything popped, the match last.</summary>
    public static List<RecvMessage> PopUntil(LookAround instance, Func<RecvMessage, bool> match, int timeoutMs = 10_000)
    {
        var popped = new List<RecvMessage>();
        var until = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < until)
        {
            var message = instance.PopReponseMessage();
            if (message == null)
            {
                Thread.Sleep(5);
                continue;
            }
            popped.Add(message);
            if (match(message)) return popped;
        }
        throw new TimeoutException("no matching message; popped " + popped.Count);
    }

    public static bool WaitFor(Func<bool> condition, int timeoutMs = 10_000) => SpinWait.SpinUntil(condition, timeoutMs);

    static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>A plain socket on the group's port that keeps every datagram it hears, decoded, in order.</summary>
    public sealed class Listener : IDisposable
    {
        readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        readonly Thread thread;
        volatile bool stop;

        public Listener(IPEndPoint group)
        {
            RefuseOutsideLoopback(group.Address);
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.EnableBroadcast = true;
            socket.ReceiveTimeout = 100;
            socket.Bind(new IPEndPoint(IPAddress.Any, group.Port));
            thread = new Thread(() =>
            {
                var buffer = new byte[65536];
                while (!stop)
                {
                    try
                    {
                        var n = socket.Receive(buffer);
                        Heard.Enqueue(Encoding.Unicode.GetString(buffer, 0, n));
                    }
                    catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
                    {
                    }
                }
            })
            { IsBackground = true };
            thread.Start();
        }

        public ConcurrentQueue<string> Heard { get; } = new();

        public void Dispose()
        {
            stop = true;
            thread.Join();
            socket.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (var instance in made) instance.Dispose();
        sender.Dispose();
        Assert.All(made, i => Assert.False(i.IsRunning || i.IsSendThreadRunning, "a LAN instance is still running"));
    }
}

/// <summary>
/// The second program of the child-process test: an instance with this process's id on the loopback group. It
/// answers the parent's "ping" with "pong from child" and exits once it has listed the parent and answered, or
/// when its time is up.
/// </summary>
public static class LanPeerChild
{
    public static int Run(string[] args)
    {
        if (args.Length != 4) return 2;
        var group = new IPEndPoint(IPAddress.Parse(args[0]), int.Parse(args[1], CultureInfo.InvariantCulture));
        LoopbackGroup.RefuseOutsideLoopback(group.Address);
        var parent = args[2];
        var until = Stopwatch.StartNew();
        var runMs = int.Parse(args[3], CultureInfo.InvariantCulture);

        using var instance = new LookAround(new LookAroundOptions { Group = group });
        instance.RegisterMessageType<LanNote>();
        if (!instance.Start(7200, false, 100)) return 3;
        bool listed = false, answered = false;
        while (until.ElapsedMilliseconds < runMs && !(listed && answered))
        {
            if (!listed && instance.GetResponseEndPoint(0).Any(p => p.uniqueKey == parent))
            {
                listed = true;
                Console.WriteLine("listed " + parent);
            }
            while (instance.PopReponseMessage() is { } message)
            {
                if (message.IsMine || message.Message is not LanNote { Text: "ping" }) continue;
                Console.WriteLine("heard ping");
                answered |= instance.SendMessage(2, new LanNote { Text = "pong from child", Count = Environment.ProcessId });
            }
            Thread.Sleep(20);
        }
        // The answer goes at the send thread's next wake; give it two before stopping.
        Thread.Sleep(300);
        instance.Stop();
        return listed && answered ? 0 : 1;
    }
}
