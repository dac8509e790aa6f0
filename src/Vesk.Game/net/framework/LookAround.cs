using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace ZEB;

/// <summary>Where an instance announces itself and who it is; tests give a loopback group and their own identities.</summary>
public sealed class LookAroundOptions
{
    /// <summary>The group datagrams go to. A multicast group is joined (time-to-live 1, loopback on); any other address is a broadcast address.</summary>
    public IPEndPoint Group { get; init; } = new(IPAddress.Parse("224.0.0.224"), 5100);

    /// <summary>This instance's identity in its datagrams: the process id unless told otherwise.</summary>
    public int ProcessId { get; init; } = Utility.GetProcessID();

    /// <summary>The clock peers are stamped with when heard.</summary>
    public Func<DateTime> Now { get; init; } = () => DateTime.Now;
}

/// <summary>A known peer: its address with the port from its announcement, its role, its identity and when it was last heard.</summary>
public sealed class ResponseEndPointInfo
{
    public ResponseEndPointInfo(IPEndPoint ipEndPoint, bool isServer, string uniqueKey, DateTime registedDateTime)
    {
        this.ipEndPoint = ipEndPoint;
        this.isServer = isServer;
        this.uniqueKey = uniqueKey;
        this.registedDateTime = registedDateTime;
    }

    public IPEndPoint ipEndPoint;
    public bool isServer;
    public string uniqueKey;
    public DateTime registedDateTime;

    internal ResponseEndPointInfo Copy() => (ResponseEndPointInfo)MemberwiseClone();

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}", ipEndPoint, isServer, uniqueKey, registedDateTime);
}

/// <summary>An outgoing message: its id, its record class and the record.</summary>
public sealed class SendMessage
{
    public int ID;
    public Type Type = typeof(object);
    public object? Message;

    /// <summary>The record's JSON text, taken when the message was queued.</summary>
    internal string Json = "";
}

/// <summary>A received message: whether this instance sent it, its id, its record class and the record.</summary>
public sealed class RecvMessage
{
    public bool IsMine;
    public int ID;
    public Type Type = typeof(object);
    public object Message = new();
}

/// <summary>
/// Lets instances on one network find each other and exchange small records without a server. Each running
/// instance announces itself to the group at a fixed interval, lists the peers it hears, remembers the last one
/// that announced itself as a server, and sends records as JSON text to the whole group. What it hears waits in
/// a queue the host polls. Records are only made of the classes registered with <see cref="RegisterMessageType{T}"/>,
/// and what it keeps of what it hears is bounded, since any host of the network can send to it.
/// </summary>
public class LookAround : Singleton<LookAround>, IDisposable
{
    public enum SPLIT_INDEX
    {
        CMD = 0,
        PROCESS_ID = 1,
        TARGET_PORT = 2,
        IS_SERVER = 3,
        MESSAGE_ID = 4,
        MESSAGE_TYPE = 5,
        MESSAGE_JSON = 6,
    }

    public const string LookAroundCommand = "@LOOKAROUND@";
    public const string MessageCommand = "@MESSAGE@";

    /// <summary>The largest datagram payload over IPv4.</summary>
    public const int MaxDatagramSize = 65507;

    /// <summary>The shortest announcement interval: shorter ones would flood the group.</summary>
    public const int MinSendFrequence = 100;

    public const int MaxPeers = 1024;
    public const int MaxWaitingMessages = 4096;

    readonly object stateLock = new();
    readonly int processId;
    readonly Func<DateTime> now;
    readonly ConcurrentDictionary<string, Type> messageTypes = new();
    readonly List<ResponseEndPointInfo> responseEndPoint = new();
    readonly StringBuilder messageStringBuilder = new(102400);
    readonly byte[] sendBuffer = new byte[MaxDatagramSize];
    readonly SwapableMessgeQueue<SendMessage> sendSwapableMessgeQueue = new();
    readonly SwapableMessgeQueue<RecvMessage> recvSwapableMessgeQueue = new();

    Socket? udpClient;
    ReceiveRun? receiveRun;
    AutoResetEvent? sendResetEvent;
    ThreadAdapter? lookSendThreadAdapter;
    volatile bool isRunning;
    int sendFrequence = MinSendFrequence;
    int waitingMessages;
    long droppedMessages;
    long droppedPeers;

    // Guarded by responseEndPoint, as the peer list.
    bool isFoundServer;
    string serverIP = "";
    string serverPort = "";
    bool isSetMyInfo;
    string myIP = "";

    public LookAround() : this(new LookAroundOptions()) { }

    public LookAround(LookAroundOptions options)
    {
        multicastaddress = options.Group.Address;
        multicastPort = options.Group.Port;
        processId = options.ProcessId;
        now = options.Now;
    }

    public IPAddress multicastaddress { get; }

    public int multicastPort { get; }

    public bool IsRunning => isRunning;

    public bool IsServer { get; private set; }

    public string MyPort { get; private set; } = "";

    public string GeneratedKey { get; private set; } = "";

    public string LookAroundGeneratedKey { get; private set; } = "";

    public string MessageGeneratedKey { get; private set; } = "";

    public bool IsFoundServer { get { lock (responseEndPoint) return isFoundServer; } }

    public string ServerIP { get { lock (responseEndPoint) return serverIP; } }

    public string ServerPort { get { lock (responseEndPoint) return serverPort; } }

    public bool IsSetMyInfo { get { lock (responseEndPoint) return isSetMyInfo; } }

    public string MyIP { get { lock (responseEndPoint) return myIP; } }

    /// <summary>Received messages dropped because <see cref="MaxWaitingMessages"/> were waiting.</summary>
    public long DroppedMessages => Interlocked.Read(ref droppedMessages);

    /// <summary>New peers not listed because <see cref="MaxPeers"/> were known.</summary>
    public long DroppedPeers => Interlocked.Read(ref droppedPeers);

    /// <summary>Received messages waiting for <see cref="PopReponseMessage"/>.</summary>
    internal int WaitingMessages => Volatile.Read(ref waitingMessages);

    /// <summary>Datagrams whose handling has ended since construction, whatever they held.</summary>
    internal long HeardDatagrams => Interlocked.Read(ref heardDatagrams);

    long heardDatagrams;

    /// <summary>Whether the send thread is alive.</summary>
    internal bool IsSendThreadRunning => lookSendThreadAdapter?.IsRunning() == true;

    static LogManager? Log => LogManager.Instance;

    /// <summary>Lets messages of the record class be received; a message naming any other class is refused.</summary>
    public void RegisterMessageType<T>() => messageTypes[typeof(T).FullName!] = typeof(T);

    /// <summary>
    /// Starts announcing every <paramref name="sendFrequence"/> ms and listening. False when already running, for an
    /// interval below <see cref="MinSendFrequence"/> (an error line; nothing starts), or when the socket or the send thread cannot start.
    /// </summary>
    public bool Start(int port, bool isServer, int sendFrequence)
    {
        lock (stateLock)
        {
            if (isRunning)
            {
                Log?.WriteSystem("LookAround has already start");
                return false;
            }
            if (!IntervalAllowed(sendFrequence)) return false;

            this.sendFrequence = sendFrequence;
            MyPort = port.ToString(CultureInfo.InvariantCulture);
            IsServer = isServer;
            GeneratedKey = processId.ToString(CultureInfo.InvariantCulture) + "#" + MyPort + "#" + (isServer ? "True" : "False");
            LookAroundGeneratedKey = LookAroundCommand + "#" + GeneratedKey;
            MessageGeneratedKey = MessageCommand + "#" + GeneratedKey;
            try
            {
                udpClient = OpenSocket();
                var run = new ReceiveRun(udpClient, OnReceiveCompleted);
                receiveRun = run;
                sendResetEvent = new AutoResetEvent(false);
                lookSendThreadAdapter = new ThreadAdapter(sendResetEvent);
                lookSendThreadAdapter.ThreadEvent += LookSendThread;
                lookSendThreadAdapter.WaitTime = sendFrequence;
                // Setting the wait time signals the event: the first wake is the first announcement, one interval on.
                sendResetEvent.Reset();
                BeginReceive(run);
                if (!lookSendThreadAdapter.Start()) throw new InvalidOperationException("Send thread starg failed");
                isRunning = true;
                return true;
            }
            catch (Exception e)
            {
                Log?.WriteException(e, "start() failed");
                StopLocked();
                return false;
            }
        }
    }

    /// <summary>Stops announcing and listening and joins the send thread; the peer list and both queues are kept for a later start.</summary>
    public void Stop()
    {
        lock (stateLock) StopLocked();
    }

    public void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }

    /// <summary>Changes the announcement interval (and wakes the send thread); an interval below <see cref="MinSendFrequence"/> is refused and the old one kept.</summary>
    public bool SetSendFrequence(int sendFrequence)
    {
        lock (stateLock)
        {
            if (!IntervalAllowed(sendFrequence)) return false;
            this.sendFrequence = sendFrequence;
            if (lookSendThreadAdapter != null) lookSendThreadAdapter.WaitTime = sendFrequence;
            return true;
        }
    }

    /// <summary>The announcement interval in ms.</summary>
    public int SendFrequence => sendFrequence;

    /// <summary>
    /// Queues the record for the group, as JSON text taken now; at most one message goes out per wake of the send
    /// thread. False, after an error line, when the record does not convert or its datagram would pass
    /// <see cref="MaxDatagramSize"/> bytes.
    /// </summary>
    public bool SendMessage<T>(int messageID, T managedData)
    {
        string json;
        try
        {
            // A "#" would split the datagram's fields; escaped it is the same JSON text.
            json = JsonSerializer.Serialize(managedData, typeof(T), JsonSupport.Options).Replace("#", "\\u0023", StringComparison.Ordinal);
        }
        catch (Exception e)
        {
            Log?.WriteException(e, "LookAround message({0}) of {1} does not convert to JSON; not sent", messageID, typeof(T));
            return false;
        }
        var name = typeof(T).FullName!;
        var length = MessageKeyLength() + 3 + messageID.ToString(CultureInfo.InvariantCulture).Length + name.Length + json.Length;
        if (2 * length > MaxDatagramSize)
        {
            Log?.WriteError("LookAround message({0}) of {1} is {2} bytes, over the {3} a datagram carries; not sent", messageID, name, 2 * length, MaxDatagramSize);
            return false;
        }
        var message = new ZEB.SendMessage { ID = messageID, Type = typeof(T), Message = managedData, Json = json };
        lock (sendSwapableMessgeQueue) sendSwapableMessgeQueue.getWritableQueue().Enqueue(message);
        try
        {
            sendResetEvent?.Set();
        }
        catch (ObjectDisposedException)
        {
            // Stopped meanwhile: the message waits for the next start.
        }
        return true;
    }

    /// <summary>The next received message, or null.</summary>
    public RecvMessage? PopReponseMessage()
    {
        var readable = recvSwapableMessgeQueue.getReadableQueue();
        if (readable.Count == 0)
        {
            lock (recvSwapableMessgeQueue) recvSwapableMessgeQueue.swap();
            readable = recvSwapableMessgeQueue.getReadableQueue();
            if (readable.Count == 0) return null;
        }
        var message = readable.Dequeue();
        Interlocked.Decrement(ref waitingMessages);
        return message;
    }

    /// <summary>
    /// Copies of the known peers. With a time-out of 0 every peer; otherwise those heard within the last
    /// <paramref name="timeoutSecond"/> seconds, and the others are forgotten for good.
    /// </summary>
    public List<ResponseEndPointInfo> GetResponseEndPoint(int timeoutSecond)
    {
        lock (responseEndPoint)
        {
            if (timeoutSecond == 0) return responseEndPoint.Select(p => p.Copy()).ToList();
            var at = now();
            var kept = new List<ResponseEndPointInfo>();
            responseEndPoint.RemoveAll(peer =>
            {
                if (peer.registedDateTime.AddSeconds(timeoutSecond) < at) return true;
                kept.Add(peer.Copy());
                return false;
            });
            return kept;
        }
    }

    bool IntervalAllowed(int interval)
    {
        if (interval >= MinSendFrequence) return true;
        Log?.WriteError("LookAround interval({0} ms) refused: it must be at least {1} ms", interval, MinSendFrequence);
        return false;
    }

    // While stopped the key is not known yet: count the longest one this identity can have.
    int MessageKeyLength() =>
        isRunning ? MessageGeneratedKey.Length : (MessageCommand + "#" + processId.ToString(CultureInfo.InvariantCulture) + "#65535#False").Length;

    Socket OpenSocket()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            if (OperatingSystem.IsWindows()) socket.ExclusiveAddressUse = false;
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            if (IsMulticast(multicastaddress))
            {
                // Never past the first router; and an instance hears its own datagrams.
                socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastTimeToLive, 1);
                socket.MulticastLoopback = true;
                socket.Bind(new IPEndPoint(IPAddress.Any, multicastPort));
                socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.AddMembership, new MulticastOption(multicastaddress));
            }
            else
            {
                socket.EnableBroadcast = true;
                socket.Bind(new IPEndPoint(IPAddress.Any, multicastPort));
            }
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    static bool IsMulticast(IPAddress address) =>
        address.AddressFamily == AddressFamily.InterNetwork && (address.GetAddressBytes()[0] & 0xF0) == 0xE0;

    void StopLocked()
    {
        isRunning = false;
        // The send thread ends first, so it never sends on a closed socket.
        var thread = lookSendThreadAdapter;
        lookSendThreadAdapter = null;
        if (thread != null)
        {
            thread.Stop();
            thread.Dispose();
        }
        else
        {
            sendResetEvent?.Dispose();
        }
        sendResetEvent = null;
        var run = receiveRun;
        receiveRun = null;
        if (run != null)
        {
            // Held by a datagram being handled: once through, nothing more is handled for this run.
            lock (run) run.Stopped = true;
            run.Socket.Close();
        }
        udpClient = null;
    }

    // ---- send thread ----

    void LookSendThread(bool signalled)
    {
        // Nothing may end this thread but Stop: a failure is logged and the next wake goes on.
        try
        {
            if (!signalled) SendText(LookAroundGeneratedKey);

            var readable = sendSwapableMessgeQueue.getReadableQueue();
            if (readable.Count == 0)
            {
                lock (sendSwapableMessgeQueue) sendSwapableMessgeQueue.swap();
                readable = sendSwapableMessgeQueue.getReadableQueue();
                if (readable.Count == 0) return;
            }
            var message = readable.Dequeue();
            messageStringBuilder.Clear()
                .Append(MessageGeneratedKey).Append('#')
                .Append(message.ID.ToString(CultureInfo.InvariantCulture)).Append('#')
                .Append(message.Type.FullName).Append('#')
                .Append(message.Json);
            SendText(messageStringBuilder.ToString());
        }
        catch (Exception e)
        {
            Log?.WriteException(e, "lookSendThread");
        }
    }

    void SendText(string text)
    {
        try
        {
            var bytes = Encoding.Unicode.GetBytes(text, 0, text.Length, sendBuffer, 0);
            udpClient!.SendTo(sendBuffer, 0, bytes, SocketFlags.None, new IPEndPoint(multicastaddress, multicastPort));
        }
        catch (Exception e)
        {
            Log?.WriteException(e, "lookSendThread");
        }
    }

    // ---- receiving ----

    /// <summary>One start's socket and its receive, which ends for good once stopped.</summary>
    sealed class ReceiveRun
    {
        public readonly Socket Socket;
        public readonly SocketAsyncEventArgs Args = new();
        public bool Stopped;

        public ReceiveRun(Socket socket, EventHandler<SocketAsyncEventArgs> completed)
        {
            Socket = socket;
            Args.SetBuffer(new byte[65536], 0, 65536);
            Args.UserToken = this;
            Args.Completed += completed;
        }
    }

    static readonly IPEndPoint s_anySender = new(IPAddress.Any, 0);

    void OnReceiveCompleted(object? sender, SocketAsyncEventArgs args)
    {
        var run = (ReceiveRun)args.UserToken!;
        if (Completed(run)) BeginReceive(run);
    }

    // Keeps one receive armed while running; receives that complete at once are handled in this loop.
    void BeginReceive(ReceiveRun run)
    {
        while (true)
        {
            try
            {
                run.Args.RemoteEndPoint = s_anySender;
                if (run.Socket.ReceiveFromAsync(run.Args)) return;
            }
            catch (Exception e)
            {
                bool stopped;
                lock (run) stopped = run.Stopped;
                if (!stopped) Log?.WriteException(e, "Failed to recv data");
                run.Args.Dispose();
                return;
            }
            if (!Completed(run)) return;
        }
    }

    // Handles one finished receive; false once the run is stopped.
    bool Completed(ReceiveRun run)
    {
        lock (run)
        {
            if (run.Stopped)
            {
                run.Args.Dispose();
                return false;
            }
            try
            {
                HandleDatagram(run.Args);
            }
            catch (Exception e)
            {
                Log?.WriteException(e, "1. lookRecvThread");
            }
            finally
            {
                Interlocked.Increment(ref heardDatagrams);
            }
            return true;
        }
    }

    void HandleDatagram(SocketAsyncEventArgs args)
    {
        var text = "";
        if (args.SocketError == SocketError.Success)
            text = Encoding.Unicode.GetString(args.Buffer!, 0, args.BytesTransferred);
        else
            Log?.WriteException(new SocketException((int)args.SocketError), "Failed to recv data");

        if (text.Contains(MessageCommand, StringComparison.Ordinal)) HandleMessage(text);
        else if (text.Contains(LookAroundCommand, StringComparison.Ordinal)) HandleAnnouncement(text, ((IPEndPoint)args.RemoteEndPoint!).Address);
        else Log?.WriteError("Not command : {0}", text);
    }

    void HandleMessage(string text)
    {
        var fields = text.Split('#');
        if (fields.Length != 7) return;
        try
        {
            var sender = int.Parse(fields[(int)SPLIT_INDEX.PROCESS_ID], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            var id = int.Parse(fields[(int)SPLIT_INDEX.MESSAGE_ID], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            var className = fields[(int)SPLIT_INDEX.MESSAGE_TYPE];
            // Only registered classes: a class looked up by a name off the network would let any host choose what is built here.
            if (!messageTypes.TryGetValue(className, out var type))
                throw new InvalidOperationException("Message class(" + className + ") is not registered");
            var record = JsonSupport.DeSerialize(fields[(int)SPLIT_INDEX.MESSAGE_JSON], type)
                         ?? throw new FormatException("The text is not a " + type.Name);
            Queue(new RecvMessage { IsMine = sender == processId, ID = id, Type = type, Message = record });
        }
        catch (Exception e)
        {
            Log?.WriteException(e, "2. lookRecvThread");
        }
    }

    void Queue(RecvMessage message)
    {
        if (Interlocked.Increment(ref waitingMessages) > MaxWaitingMessages)
        {
            Interlocked.Decrement(ref waitingMessages);
            if (Interlocked.Increment(ref droppedMessages) == 1)
                Log?.WriteError("LookAround: {0} received messages wait; newer ones are dropped until the host takes some", MaxWaitingMessages);
            return;
        }
        lock (recvSwapableMessgeQueue) recvSwapableMessgeQueue.getWritableQueue().Enqueue(message);
    }

    void HandleAnnouncement(string text, IPAddress address)
    {
        var fields = text.Split('#');
        if (fields.Length != 4) return;
        int sender;
        string portText;
        int port;
        bool isServer;
        try
        {
            sender = int.Parse(fields[(int)SPLIT_INDEX.PROCESS_ID], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            portText = fields[(int)SPLIT_INDEX.TARGET_PORT];
            port = int.Parse(portText, NumberStyles.None, CultureInfo.InvariantCulture);
            if (port > IPEndPoint.MaxPort) throw new FormatException("Port(" + portText + ") is outside 0..65535");
            isServer = bool.Parse(fields[(int)SPLIT_INDEX.IS_SERVER]);
        }
        catch (Exception e)
        {
            Log?.WriteException(e, "2. lookRecvThread");
            return;
        }

        var addressText = address.ToString();
        string? added = null;
        var mine = false;
        var dropped = false;
        Exception? searchFailed = null, appendFailed = null;
        lock (responseEndPoint)
        {
            if (isServer)
            {
                isFoundServer = true;
                serverIP = addressText;
                serverPort = portText;
            }
            if (sender == processId)
            {
                // An instance never lists itself; its own announcement tells it its address.
                mine = !isSetMyInfo || myIP != addressText;
                isSetMyInfo = true;
                myIP = addressText;
            }
            else
            {
                var endPoint = new IPEndPoint(address, port);
                var key = sender.ToString(CultureInfo.InvariantCulture);
                ResponseEndPointInfo? known = null;
                try
                {
                    known = responseEndPoint.Find(p => p.ipEndPoint.Equals(endPoint) && p.uniqueKey == key);
                    if (known != null) known.registedDateTime = now();
                }
                catch (Exception e)
                {
                    searchFailed = e;
                }
                // A failed search appends nothing: the peer may be listed already.
                if (searchFailed == null && known == null)
                {
                    if (responseEndPoint.Count >= MaxPeers) dropped = true;
                    else
                    {
                        try
                        {
                            responseEndPoint.Add(new ResponseEndPointInfo(endPoint, isServer, key, now()));
                            added = endPoint.ToString();
                        }
                        catch (Exception e)
                        {
                            appendFailed = e;
                        }
                    }
                }
            }
        }
        // Written outside the lock, as the other lines are.
        if (searchFailed != null) Log?.WriteException(searchFailed, "3. lookRecvThread");
        if (appendFailed != null) Log?.WriteException(appendFailed, "4. lookRecvThread");
        if (mine) Log?.WriteSystem("My IP : {0}, MyPort : {1}", addressText, MyPort);
        if (added != null) Log?.WriteSystem("Add : {0}", added);
        if (dropped && Interlocked.Increment(ref droppedPeers) == 1)
            Log?.WriteError("LookAround: {0} peers are known; new ones are not listed", MaxPeers);
    }
}
