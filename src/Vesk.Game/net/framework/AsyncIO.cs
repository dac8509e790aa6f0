using System.Net;
using System.Net.Sockets;
using ZEB.Message;

namespace ZEB
{
    /// <summary>The token of one send: the session and the serializer that holds the frame.</summary>
    public sealed class AsyncIOResult
    {
        public TCPSession? session;
        public Serializer? serializer;
    }

    /// <summary>
    /// The socket engine: connects, keeps one receive outstanding per session, starts sends on the send
    /// worker and turns every fault of a connection into its one disconnect procedure.
    /// </summary>
    public static class AsyncIO
    {
        static long s_totalSend;
        static long s_totalRecv;

        // Send completion objects are reused: a steady stream of sends allocates none.
        static readonly TObjectPool<SendEventArgs> s_sendArgs = new();

        public static SystemMessageDispatcher? SystemMessageCollection { get; set; }

        public static ulong TotalSend => (ulong)Interlocked.Read(ref s_totalSend);

        public static ulong TotalRecv => (ulong)Interlocked.Read(ref s_totalRecv);

        internal static void ResetForTests()
        {
            SystemMessageCollection = null;
            Interlocked.Exchange(ref s_totalSend, 0);
            Interlocked.Exchange(ref s_totalRecv, 0);
        }

        sealed class SendEventArgs : SocketAsyncEventArgs
        {
            public readonly AsyncIOResult Result = new();

            public SendEventArgs()
            {
                UserToken = Result;
                Completed += IO_Completed;
            }
        }

        public static bool Connect(TCPSession session, string ipString, string portString)
        {
            try
            {
                session.EndPoint = Utility.GetIPEndPoint(ipString, portString);
                var remote = new IPEndPoint(IPAddress.Parse(ipString),
                    int.Parse(portString, System.Globalization.CultureInfo.InvariantCulture));
                var args = new SocketAsyncEventArgs { UserToken = session, RemoteEndPoint = remote };
                args.Completed += IO_Completed;
                if (!session.Socket!.ConnectAsync(args)) ProcessConnect(args);
                return true;
            }
            catch (Exception e)
            {
                LogManager.Instance?.WriteException(e, "TCPSession({0}) connect begin failed, IP({1}), Port({2})", session, ipString, portString);
                return false;
            }
        }

        public static void IO_Completed(object? sender, SocketAsyncEventArgs completion)
        {
            switch (completion.LastOperation)
            {
                case SocketAsyncOperation.Accept: ProcessAccept(completion); break;
                case SocketAsyncOperation.Connect: ProcessConnect(completion); break;
                case SocketAsyncOperation.Receive: ProcessReceive(completion); break;
                case SocketAsyncOperation.Send: ProcessSend(completion); break;
                default:
                    LogManager.Instance?.WriteError("sender({0}) wrong operation({1})", sender?.GetType(), completion.LastOperation);
                    break;
            }
        }

        public static void ProcessConnect(SocketAsyncEventArgs completion)
        {
            var log = LogManager.Instance;
            var socketError = completion.SocketError;
            var token = completion.UserToken;
            completion.Dispose();
            if (token is not TCPSession session)
            {
                log?.WriteException(new InvalidOperationException("Invalid connect object(" + completion.GetType().Name + ")"),
                    "Invalid connect object({0})", completion.GetType().Name);
                return;
            }

            try
            {
                var socket = session.Socket!;
                if (socketError != SocketError.Success || !socket.Connected || socket.RemoteEndPoint == null)
                    throw new SocketException((int)socketError);
                log?.WriteSystem("TCPSession({0}) connected to {1}", session, socket.RemoteEndPoint);
                session.SetConnected(true);
                session.EndPoint = socket.RemoteEndPoint;
                session.RecvEventArgs = NewReceiveArgs(session);
            }
            catch (Exception e)
            {
                // A server that is down or refusing is an outcome the game plays on (offline), not a fault.
                if (e is SocketException refused)
                    log?.WriteSystem("TCPSession({0}) could not connect: {1}", session, refused.SocketErrorCode);
                else
                    log?.WriteException(e, "Connected session({0} is invalid", completion.GetType().Name);
                session.SetConnected(false);
                session.Socket?.Dispose();
                SystemMessageCollection?.pushConnectFailMessage(session);
                return;
            }

            // The success notice goes first so the owner sees it before any frame; once it is out, a
            // receive that cannot start ends the connection with a disconnect notice, not a failure notice.
            SystemMessageCollection?.pushConnectSuccessMessage(session);
            ReceiveLoop(session, null);
        }

        static SocketAsyncEventArgs NewReceiveArgs(TCPSession session)
        {
            var receive = new SocketAsyncEventArgs { UserToken = session };
            receive.SetBuffer(session.AsyncRecvBuffer, 0, session.AsyncRecvBuffer.Length);
            receive.Completed += IO_Completed;
            return receive;
        }

        /// <summary>
        /// Starts an accept on the helper's listening socket with the given completion object, or a new one that
        /// carries the helper. Accepts that complete at once are processed here, one after another.
        /// </summary>
        public static bool StartAccept(SocketAsyncEventArgs? acceptEventArg, IAcceptHelper accepterHelper)
        {
            try
            {
                if (acceptEventArg == null)
                {
                    acceptEventArg = new SocketAsyncEventArgs { UserToken = accepterHelper };
                    acceptEventArg.Completed += IO_Completed;
                }
                else
                {
                    acceptEventArg.AcceptSocket = null;
                }
                if (!accepterHelper.ListenSocket!.AcceptAsync(acceptEventArg)) ProcessAccept(acceptEventArg);
                return true;
            }
            catch (Exception e)
            {
                LogManager.Instance?.WriteException(e, "Accept({0}) begin failed", accepterHelper);
                acceptEventArg?.Dispose();
                return false;
            }
        }

        /// <summary>
        /// A completed accept: the connection becomes a session of the helper's kind, or is closed at once when no
        /// session can be made for it; then the accept is re-armed, in a loop while accepts complete at once. Once
        /// the helper is disposed its pending accept ends here, quietly and for good.
        /// </summary>
        public static void ProcessAccept(SocketAsyncEventArgs completion)
        {
            if (completion.UserToken is not IAcceptHelper helper)
            {
                LogManager.Instance?.WriteError("Acceptor is Invalid object({0})", completion.UserToken?.GetType().Name);
                completion.AcceptSocket?.Close();
                completion.Dispose();
                return;
            }
            while (true)
            {
                var accepted = completion.AcceptSocket;
                completion.AcceptSocket = null;
                if (helper.IsDisposed)
                {
                    accepted?.Close();
                    completion.Dispose();
                    return;
                }
                if (completion.SocketError == SocketError.Success && accepted != null)
                {
                    AcceptSession(helper, accepted);
                }
                else
                {
                    LogManager.Instance?.WriteException(new SocketException((int)completion.SocketError),
                        "Acceptor({0}) accept result failed", completion.GetType().Name);
                    accepted?.Close();
                }

                try
                {
                    if (helper.ListenSocket!.AcceptAsync(completion)) return;
                }
                catch (Exception e)
                {
                    // Disposed between the check above and here: the end of accepting, not a fault.
                    if (!helper.IsDisposed) LogManager.Instance?.WriteException(e, "Accept({0}) begin failed", helper);
                    completion.Dispose();
                    return;
                }
            }
        }

        // Makes the session of one accepted connection, queues its accept notice and starts its receive loop. A
        // connection no session can be made for is closed here: it gets no session and no notice.
        static void AcceptSession(IAcceptHelper helper, Socket socket)
        {
            TCPSession session;
            try
            {
                var system = SystemMessageCollection ?? throw new InvalidOperationException("The framework is not started");
                session = helper.AllocSession() as TCPSession
                          ?? throw new InvalidOperationException("Acceptor didn't alloc session(" + helper + ")");
                session.Init();
                session.SetNetworkReady(socket, helper.DispatchHelper!);
                session.SetConnected(true);
                session.EndPoint = socket.RemoteEndPoint ?? Utility.GetIPEndPoint(helper.IP, helper.Port);
                session.RecvEventArgs = NewReceiveArgs(session);
                // Before the first receive, so the owner sees the notice before any frame of the session.
                system.pushAcceptMessage(session);
            }
            catch (Exception e)
            {
                LogManager.Instance?.WriteException(e, "Acceptor({0}) accept result failed", nameof(SocketAsyncEventArgs));
                socket.Close();
                return;
            }
            LogManager.Instance?.WriteSystem("Acceptor({0}) session({1}) accepted", helper.GetType().Name, session);
            ReceiveLoop(session, null);
        }

        public static void ProcessReceive(SocketAsyncEventArgs completion) => ReceiveLoop(completion.UserToken as TCPSession, completion);

        // Handles a finished receive (when given) and starts the next; receives that complete at once are
        // handled here in a loop rather than by recursion.
        static void ReceiveLoop(TCPSession? session, SocketAsyncEventArgs? finished)
        {
            if (session == null)
            {
                LogManager.Instance?.WriteError("Recv session({0}) is invalid", finished?.GetType().Name);
                return;
            }
            var args = finished ?? session.RecvEventArgs!;
            try
            {
                if (finished != null && !HandleReceived(session, args)) return;
                while (true)
                {
                    // Never ask for more than the ring can take, so a burst while part of a frame is
                    // held waits in the socket instead of overflowing the ring.
                    var free = Math.Min(session.RecvCircularBuffer!.FreeSize, session.AsyncRecvBuffer.Length);
                    if (free == 0)
                        throw new InvalidOperationException("Receive ring is full: a frame larger than " + session.RecvCircularBuffer.capacity() + " bytes");
                    args.SetBuffer(0, free);
                    if (session.Socket!.ReceiveAsync(args)) return;
                    if (!HandleReceived(session, args)) return;
                }
            }
            catch (Exception e)
            {
                LogManager.Instance?.WriteException(e, "TCPSession({0}) recv callback proc failed", args.GetType().Name);
                ProcSessionDisconnect(session);
            }
        }

        // False when the connection ended here (its disconnect procedure has run).
        static bool HandleReceived(TCPSession session, SocketAsyncEventArgs args)
        {
            var log = LogManager.Instance;
            var bytes = args.BytesTransferred;
            if (bytes == 0 || args.SocketError != SocketError.Success)
            {
                // A close by the server, or ours when a session is replaced, is the end of a
                // connection, not a fault.
                var error = args.SocketError;
                if (error is SocketError.Success or SocketError.OperationAborted or SocketError.Shutdown)
                    log?.WriteSystem("session({0}) closed: {1}", session, error == SocketError.Success ? "by the server" : error);
                else if (log != null && log.IsWriteLog(ENUM_LOG_TYPE.LOG_TYPE_EXCEPTION))
                {
                    var exception = new SocketException((int)error);
                    log.WriteException(exception, "session({0}) recvied bytes({1}) error({2})", session, bytes, error);
                    log.WriteException(exception, "TCPSession({0}) recv callback proc failed", args.GetType().Name);
                }
                ProcSessionDisconnect(session);
                return false;
            }
            if (log != null && log.IsWriteLog(ENUM_LOG_TYPE.LOG_TYPE_SYSTEM_DEBUG))
                log.WriteSystemDebug("TCPSession({0}) Recv({1}) bytes from server.", session.EndPoint, bytes);
            Interlocked.Add(ref s_totalRecv, bytes);

            return session.ProcessReceivedData(bytes) || ReceiveFailed(session, bytes);
        }

        static bool ReceiveFailed(TCPSession session, int bytes)
        {
            var log = LogManager.Instance;
            if (log != null && log.IsWriteLog(ENUM_LOG_TYPE.LOG_TYPE_EXCEPTION))
            {
                var error = new InvalidOperationException("TCPSession(" + session + " copy received data(" + bytes + ") failed");
                log.WriteException(error, "TCPSession({0}) recv callback proc failed", nameof(SocketAsyncEventArgs));
            }
            ProcSessionDisconnect(session);
            return false;
        }

        /// <summary>Queues a send job on the send worker; the data belongs to the job from here on.</summary>
        public static bool AsyncSend<T>(TCPSession session, int id, T managedData)
        {
            var collection = DispatcherCollection.Instance;
            return collection != null && collection.PushMessage(DISPATCH_TYPE.DISPATCH_SEND, AsyncSendMessage.Alloc(session, id, managedData));
        }

        /// <summary>Serialises the frame and starts its send (the send worker).</summary>
        public static bool SyncSend<T>(TCPSession session, int id, T managedData)
        {
            var factory = session.MessageFactory!;
            var serializer = factory.AllocSerializer();
            SendEventArgs? args = null;
            try
            {
                if (!serializer.Serialize(id, managedData))
                    throw new InvalidOperationException("serialize failed");
                args = s_sendArgs.alloc();
                args.Result.session = session;
                args.Result.serializer = serializer;
                args.SetBuffer(serializer.GetSerializedBuffer(), 0, serializer.SerializedLength);
                if (!session.Socket!.SendAsync(args)) ProcessSend(args);
                return true;
            }
            catch (Exception e)
            {
                LogManager.Instance?.WriteException(e, "TCPSession({0}) packet({1}) send begin failed", session, managedData);
                factory.FreeSerializer(serializer);
                if (args != null) ReleaseSendArgs(args);
                ProcSessionDisconnect(session);
                return false;
            }
        }

        public static void ProcessSend(SocketAsyncEventArgs completion)
        {
            var token = completion.UserToken as AsyncIOResult;
            var session = token?.session;
            if (session == null)
            {
                LogManager.Instance?.WriteError("Send session({0}) is invalid", completion.GetType().Name);
                return;
            }
            try
            {
                CompleteSend(token!, completion.SocketError, completion.BytesTransferred, completion.Count, completion.GetType().Name);
            }
            finally
            {
                if (completion is SendEventArgs pooled) ReleaseSendArgs(pooled);
            }
        }

        /// <summary>The outcome of one send: the serializer goes home first; an error or a short count ends the connection.</summary>
        /// <param name="completion">The type name of the completion the send ended in, for the error line.</param>
        internal static void CompleteSend(AsyncIOResult token, SocketError socketError, int bytes, int expected, string completion = nameof(SocketAsyncEventArgs))
        {
            var session = token.session!;
            try
            {
                if (token.serializer != null) session.MessageFactory!.FreeSerializer(token.serializer);
                token.serializer = null;
                // A send still in flight when our side closed the connection (a quit, a replaced session) ends
                // aborted: the end of a connection, not a fault, as on the receive side.
                if (socketError is SocketError.OperationAborted or SocketError.Shutdown)
                {
                    LogManager.Instance?.WriteSystem("session({0}) send ended: {1}", session, socketError);
                    ProcSessionDisconnect(session);
                    return;
                }
                if (socketError != SocketError.Success)
                {
                    LogManager.Instance?.WriteError("Send session({0}) is error({1})", completion, socketError);
                    throw new SocketException((int)socketError);
                }
                var log = LogManager.Instance;
                if (log != null && log.IsWriteLog(ENUM_LOG_TYPE.LOG_TYPE_SYSTEM_DEBUG))
                    log.WriteSystemDebug("TCPSession({0}) sent({1}) bytes to server", session.EndPoint, bytes);
                Interlocked.Add(ref s_totalSend, bytes);
                // A short send would leave part of a frame on the wire; the stream cannot be trusted after it.
                if (bytes != expected)
                    throw new IOException("Send completed " + bytes + " of " + expected + " bytes");
            }
            catch (Exception e)
            {
                LogManager.Instance?.WriteException(e, "TCPSession({0}) send callback proc failed", nameof(AsyncIOResult));
                ProcSessionDisconnect(session);
            }
        }

        static void ReleaseSendArgs(SendEventArgs args)
        {
            args.Result.session = null;
            args.Result.serializer = null;
            args.SetBuffer(null, 0, 0);
            s_sendArgs.free(args);
        }

        /// <summary>Ends the connection and queues its disconnect notice, exactly once however often it is called.</summary>
        public static void ProcSessionDisconnect(TCPSession session)
        {
            if (!session.ClaimDisconnectNotice()) return;
            LogManager.Instance?.WriteSystem("TCPSession({0}) disconnect", session);
            session.Disconnect();
            SystemMessageCollection?.pushDisconnectMessage(session);
        }
    }
}

namespace ZEB.Message
{
    /// <summary>The send job: serialises and starts the send of its data on the send worker.</summary>
    public sealed class AsyncSendMessage : IMessage
    {
        // The send worker hands each job back after running it, so a steady stream of sends reuses them.
        static readonly MessagePool<AsyncSendMessage> s_pool = new();

        public AsyncSendMessage() { }

        public AsyncSendMessage(TCPSession session, int id, object? data) : base(session, null, data) => this.id = id;

        public int id;

        internal static AsyncSendMessage Alloc(TCPSession session, int id, object? data)
        {
            var job = s_pool.Alloc(session, null, data);
            job.id = id;
            return job;
        }

        /// <summary>Sends when still connected; either way a pooled payload goes home, its bytes now in the frame or not needed.</summary>
        public override int execute()
        {
            try
            {
                var session = (TCPSession)Session!;
                if (!session.IsConnected) return -1;
                return AsyncIO.SyncSend(session, id, MessageData) ? 0 : -1;
            }
            finally
            {
                (MessageData as IPooledData)?.ReturnToPool();
            }
        }
    }
}
