using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using _JX_;
using Vesk.Engine;

namespace ZEB.Message
{
    /// <summary>The stream frame's head as a packed record; only its size (16 bytes) is used.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public struct StreamBinMessageHeader
    {
        public ushort m_Head1;
        public ushort m_Head2;
        public ushort m_Head3;
        public ushort m_Head4;
        public ushort m_Check;
        public byte byClass;
        public byte byEvent;
        public uint messageSize;
    }

    public static class StreamBinMessageBuffer
    {
        public static int MaxMessageSize() => 65536;
    }

    /// <summary>What a queued stream-frame send carries: its own head and its own copy of the body.</summary>
    public interface IStreamBinPayload
    {
        NetHead Head { get; }

        byte[] Body { get; }

        int BodyLength { get; }
    }

    /// <summary>
    /// Data that belongs to a pool. Whoever is done with it last gives it back: a frame's handler, the send job
    /// once it has serialised it, or the queue when it drops the item carrying it unrun.
    /// </summary>
    public interface IPooledData
    {
        void ReturnToPool();
    }

    /// <summary>
    /// A send's own copy of a head and a body. Made by the public constructor it is a plain object; taken from a
    /// <see cref="PayloadPool{T}"/> it is a pooled copy, which the send job hands back once the frame is serialised,
    /// so a steady stream of requests allocates nothing while each queued request still has its own bytes.
    /// </summary>
    public class StreamBinPayload : IStreamBinPayload, IPooledData
    {
        readonly NetHead head = new();
        byte[] body = Array.Empty<byte>();
        IPayloadRecycler? home;
        int taken;

        /// <summary>An empty payload, as a pool makes them.</summary>
        public StreamBinPayload() { }

        /// <summary>A copy of the head and of the first <paramref name="bodyLength"/> body bytes, owned by no pool.</summary>
        public StreamBinPayload(NetHead head, byte[] body, int bodyLength) => Fill(head, body, bodyLength);

        public NetHead Head => head;

        /// <summary>The body's bytes; a pooled payload's array may be longer than <see cref="BodyLength"/>.</summary>
        public byte[] Body => body;

        public int BodyLength { get; private set; }

        internal void Fill(NetHead source, byte[] sourceBody, int bodyLength)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(bodyLength);
            head.CopyFrom(source);
            // A pooled body grows to the longest request it carried and is reused from then on.
            if (body.Length < bodyLength) body = new byte[bodyLength];
            Buffer.BlockCopy(sourceBody, 0, body, 0, bodyLength);
            BodyLength = bodyLength;
        }

        internal void TakenFrom(IPayloadRecycler pool)
        {
            home = pool;
            Volatile.Write(ref taken, 1);
        }

        /// <summary>Back to the pool it came from; nothing for a plain payload. A second return is refused, so no two sends ever share one.</summary>
        public void ReturnToPool()
        {
            var pool = home;
            if (pool == null) return;
            if (Interlocked.Exchange(ref taken, 0) == 0)
            {
                Log.Error("Send payload returned twice; ignored");
                return;
            }
            pool.Recycle(this);
        }

        public override string ToString() => Head + "+" + BodyLength;
    }

    /// <summary>Takes back a pooled payload once its send job is done with it.</summary>
    internal interface IPayloadRecycler
    {
        void Recycle(StreamBinPayload payload);
    }

    /// <summary>Payloads of one kind for reuse; taken on the main thread, given back on the send worker, without a lock.</summary>
    public sealed class PayloadPool<T> : IPayloadRecycler where T : StreamBinPayload, new()
    {
        readonly TObjectPool<T> pool = new();

        /// <summary>Idle payloads.</summary>
        public int Count => pool.Count;

        /// <summary>A pooled copy of the head and of the first <paramref name="bodyLength"/> bytes of <paramref name="body"/>.</summary>
        public T Take(NetHead head, byte[] body, int bodyLength)
        {
            var payload = pool.alloc();
            payload.Fill(head, body, bodyLength);
            payload.TakenFrom(this);
            return payload;
        }

        void IPayloadRecycler.Recycle(StreamBinPayload payload) => pool.free((T)payload);
    }

    /// <summary>
    /// The request body under construction, written on the main thread into one reused 10,240-byte buffer.
    /// Writing past the end does not throw into the request's code: the body is marked overflowed and
    /// <see cref="TakeRequest"/> then refuses it.
    /// </summary>
    public static class StreamBinData
    {
        public const int MaxBodySize = 10240;

        static readonly byte[] writeBuffer = new byte[MaxBodySize];
        static RequestBodyStream? ms;
        static BinaryWriter? bw;
        static readonly NetHead m_Head = new();

        public static NetHead Head => m_Head;

        /// <summary>Whether the body written since the last <see cref="WriteStart"/> did not fit.</summary>
        public static bool IsOverflowed => ms?.Overflowed ?? false;

        public static BinaryWriter WriteStart()
        {
            if (ms == null)
            {
                ms = new RequestBodyStream(writeBuffer);
                bw = new BinaryWriter(ms, Encoding.Unicode, leaveOpen: true);
            }
            bw!.Flush();
            ms.Restart();
            return bw;
        }

        public static int GetSize_Data() => (int)(ms?.Position ?? 0);

        public static byte[] GetBuff() => writeBuffer;

        /// <summary>Copies the head into this class's own head (no new object per request).</summary>
        public static void SetHeader(NetHead head) => m_Head.CopyFrom(head);

        static readonly PayloadPool<StreamBinPayload> s_requests = new();

        /// <summary>A pooled copy of the current head and body, or null (with an error line) when the body overflowed.</summary>
        public static StreamBinPayload? TakeRequest() => TakeRequest(s_requests);

        /// <summary>The same, as a payload of the caller's pool.</summary>
        public static T? TakeRequest<T>(PayloadPool<T> pool) where T : StreamBinPayload, new()
        {
            if (IsOverflowed)
            {
                Log.Error("Request " + m_Head + " body is over " + MaxBodySize + " bytes; not sent");
                return null;
            }
            return pool.Take(m_Head, writeBuffer, GetSize_Data());
        }

        /// <summary>Queues the current request on the session's send queue; false (nothing queued) for an overflowed body.</summary>
        public static bool SendTo(TCPSession session, int messageId = 0)
        {
            var request = TakeRequest();
            return request != null && session.AsyncSend(messageId, request);
        }

        sealed class RequestBodyStream : Stream
        {
            readonly byte[] buffer;
            int position;

            public RequestBodyStream(byte[] buffer) => this.buffer = buffer;

            public bool Overflowed { get; private set; }

            public void Restart()
            {
                position = 0;
                Overflowed = false;
            }

            public override bool CanRead => false;
            public override bool CanSeek => true;
            public override bool CanWrite => true;
            public override long Length => buffer.Length;

            public override long Position
            {
                get => position;
                set => position = (int)Math.Clamp(value, 0, buffer.Length);
            }

            public override void Write(byte[] data, int offset, int count) => Write(data.AsSpan(offset, count));

            public override void Write(ReadOnlySpan<byte> data)
            {
                if (Overflowed || data.Length > buffer.Length - position)
                {
                    Overflowed = true;
                    return;
                }
                data.CopyTo(buffer.AsSpan(position));
                position += data.Length;
            }

            public override void WriteByte(byte value)
            {
                if (Overflowed || position >= buffer.Length)
                {
                    Overflowed = true;
                    return;
                }
                buffer[position++] = value;
            }

            public override void Flush() { }
            public override int Read(byte[] data, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
        }
    }

    /// <summary>One pooled receive buffer holding one whole frame from offset 0.</summary>
    public sealed class StreamBin_RecvBuff : IPooledData
    {
        public readonly byte[] recvBuffer = new byte[StreamBinMessageBuffer.MaxMessageSize()];
        BoundedReader? reader;
        int inPool;

        /// <summary>The length of the frame held.</summary>
        public int Length { get; internal set; }

        /// <summary>Whether the pool owns the buffer (idle, or given back and waiting in a drain's batch).</summary>
        internal bool InPool => Volatile.Read(ref inPool) != 0;

        public void Init() => reader = new BoundedReader(recvBuffer);

        /// <summary>A reader at offset 0 bounded to the frame, so reading past its body is end-of-data.</summary>
        public BinaryReader Read_Start() => (reader ?? throw new InvalidOperationException("Init was not called")).Bind(Length);

        public void Copy(byte[] src, int startidx, int size)
        {
            Buffer.BlockCopy(src, 0, recvBuffer, startidx, size);
            Length = Math.Max(Length, startidx + size);
        }

        public void ReturnToPool() => StreamBinRecver.ReturnRecvBuffObj(this);

        // The one switch between owners: true for exactly one of two racing calls.
        internal bool ClaimForPool() => Interlocked.Exchange(ref inPool, 1) == 0;

        internal void TakeFromPool() => Volatile.Write(ref inPool, 0);
    }

    /// <summary>
    /// The pool of 200 receive buffers shared by every stream session. Socket completions take, the main thread
    /// gives back, and neither locks: the free buffers sit in a lock-free queue. Buffers given back while a queue
    /// is being drained on that thread are held in the drain's batch and go home together when it ends
    /// (<see cref="BeginReturnBatch"/>), so the draining thread touches the shared queue once per drain, not once a frame.
    /// </summary>
    public sealed class StreamBinRecver
    {
        public const int max_buffObj = 200;

        static StreamBinRecver? g;
        static readonly object s_allocLock = new();

        [ThreadStatic] static ReturnBatch? t_batch;

        readonly TObjectPool<StreamBin_RecvBuff> qRecvBuff = new();

        /// <summary>Makes and fills the pool once; later calls keep it, so buffers out with frames still come home.</summary>
        public static void Alloc()
        {
            lock (s_allocLock)
            {
                if (g != null) return;
                var pool = new StreamBinRecver();
                pool.init();
                Volatile.Write(ref g, pool);
            }
        }

        /// <summary>Free buffers now (0 before <see cref="Alloc"/>); buffers in an open drain batch are not counted yet.</summary>
        public static int Count => Volatile.Read(ref g)?.qRecvBuff.Count ?? 0;

        public void init()
        {
            for (var i = 0; i < max_buffObj; i++)
            {
                var buffer = new StreamBin_RecvBuff();
                buffer.Init();
                buffer.ClaimForPool();
                qRecvBuff.free(buffer);
            }
        }

        public static StreamBin_RecvBuff? GetRecvBuffObj()
        {
            var pool = Volatile.Read(ref g);
            if (pool != null && pool.qRecvBuff.TryAlloc(out var buffer))
            {
                buffer.TakeFromPool();
                return buffer;
            }
            Log.Error("!!! GetRecvBuffObj : g.qRecvBuff.Count < 1 ");
            return null;
        }

        /// <summary>
        /// Gives a buffer back; a second return of the same buffer is refused, so no two frames ever share one.
        /// Inside a drain batch on this thread the buffer waits for the batch's end; elsewhere it is free at once.
        /// </summary>
        public static void ReturnRecvBuffObj(StreamBin_RecvBuff buffer)
        {
            var pool = Volatile.Read(ref g);
            if (pool == null) return;
            if (!buffer.ClaimForPool())
            {
                Log.Error("Receive buffer returned twice; ignored");
                return;
            }
            buffer.Length = 0;
            var batch = t_batch;
            if (batch is { Depth: > 0 }) batch.Add(buffer, pool.qRecvBuff);
            else pool.qRecvBuff.free(buffer);
        }

        /// <summary>
        /// Opens a batch on this thread: buffers returned here until the matching <see cref="EndReturnBatch"/> go home
        /// together then. Batches nest; the outermost end sends them. A queue's drain opens one around its run.
        /// </summary>
        public static void BeginReturnBatch() => (t_batch ??= new ReturnBatch()).Depth++;

        public static void EndReturnBatch()
        {
            var batch = t_batch;
            if (batch == null || batch.Depth == 0) throw new InvalidOperationException("No return batch is open");
            if (--batch.Depth > 0) return;
            var pool = Volatile.Read(ref g);
            if (pool != null) batch.SendHome(pool.qRecvBuff);
        }

        /// <summary>Buffers given back during one drain; room for the whole pool, since each buffer is claimed once.</summary>
        sealed class ReturnBatch
        {
            readonly StreamBin_RecvBuff?[] held = new StreamBin_RecvBuff?[max_buffObj];
            int count;

            public int Depth;

            public void Add(StreamBin_RecvBuff buffer, TObjectPool<StreamBin_RecvBuff> pool)
            {
                // Only buffers made outside the pool could fill it; they go home early rather than overflow.
                if (count == held.Length) SendHome(pool);
                held[count++] = buffer;
            }

            public void SendHome(TObjectPool<StreamBin_RecvBuff> pool)
            {
                for (var i = 0; i < count; i++)
                {
                    pool.free(held[i]!);
                    held[i] = null;
                }
                count = 0;
            }
        }
    }

    /// <summary>Writes one stream frame: head, total length (16 + body), body.</summary>
    public sealed class StreamBinMessageSerializer : Serializer<StreamBinMessageHeader>
    {
        readonly BinaryWriter writer;

        public StreamBinMessageSerializer() : base(StreamBinMessageBuffer.MaxMessageSize())
        {
            writer = new BinaryWriter(new MemoryStream(GetSerializedBuffer(), writable: true), Encoding.Unicode, leaveOpen: false);
        }

        public override void _Serialize<T>(int messageID, T managedData)
        {
            if (managedData is not IStreamBinPayload payload)
                throw new InvalidCastException("Stream frame data must be " + nameof(IStreamBinPayload) + ", not " + (managedData?.GetType().Name ?? "null"));
            var bodyLength = payload.BodyLength;
            var total = NetSetting.NET_HEAD_SIZE + bodyLength;
            if (bodyLength < 0 || total > MaxMessageBufferSize)
                throw new InvalidOperationException("Body of " + bodyLength + " bytes does not fit the frame buffer");
            SerializedLength = 0;
            writer.Seek(0, SeekOrigin.Begin);
            payload.Head.WriteBin(writer);
            writer.Write(total);
            writer.Write(payload.Body, 0, bodyLength);
            writer.Flush();
            SerializedLength = total;
        }
    }

    /// <summary>Cuts at most one stream frame per call from the session's ring into a pooled receive buffer.</summary>
    public sealed class StreamBinMessageDeserializer : Deserializer<StreamBinMessageHeader>
    {
        public StreamBinMessageDeserializer() : base(StreamBinMessageBuffer.MaxMessageSize()) { }

        public override void _Deserialize(SessionBase session, ref ParsingResult parsingResult)
        {
            var ring = session.RecvCircularBuffer!;
            const int headSize = NetSetting.NET_HEAD_SIZE;
            if (ring.ReadableSize < headSize)
            {
                parsingResult.parsingResultEnum = ParsingResult.ParsingResultEnum.PARSING_INCOMPLETE;
                return;
            }
            var head = SerializedBuffer;
            if (!ring.read(head, headSize))
            {
                parsingResult.parsingResultEnum = ParsingResult.ParsingResultEnum.PARSING_ERROR;
                return;
            }
            // The magic words and the check word are not examined: such frames are delivered as they stand.
            var total = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(12, 4));
            if (total < headSize)
            {
                parsingResult.parsingResultEnum = ParsingResult.ParsingResultEnum.PARSING_ERROR;
                return;
            }
            if (ring.ReadableSize < total)
            {
                parsingResult.parsingResultEnum = ParsingResult.ParsingResultEnum.PARSING_INCOMPLETE;
                return;
            }
            var entry = session.DispatchHelper?.TryGetMessageDispatch(0);
            if (entry?.dispatcher == null)
            {
                // Without a handler the frame's buffer could never come back.
                parsingResult.parsingResultEnum = ParsingResult.ParsingResultEnum.PARSING_ERROR;
                return;
            }
            var buffer = StreamBinRecver.GetRecvBuffObj();
            if (buffer == null)
            {
                parsingResult.parsingResultEnum = ParsingResult.ParsingResultEnum.PARSING_ERROR;
                return;
            }
            if (!ring.readToTargetIndex(buffer.recvBuffer, total, 0) || !ring.pop(total))
            {
                StreamBinRecver.ReturnRecvBuffObj(buffer);
                parsingResult.parsingResultEnum = ParsingResult.ParsingResultEnum.PARSING_ERROR;
                return;
            }
            buffer.Length = total;
            parsingResult = new ParsingResult(ParsingResult.ParsingResultEnum.PARSING_COMPLETE, entry.dispatcher, buffer, total);
        }
    }
}

/// <summary>Counted UTF-16 texts: the same wire text as the records use.</summary>
public static class StreamBin
{
    public static void WriteString_uni(BinaryWriter writer, string text) => _JX_.NetString.WriteString(writer, text);

    public static void ReadString_uni(BinaryReader reader, out string text) => _JX_.NetString.ReadString(reader, out text);

    public static string ReadString_uni(BinaryReader reader)
    {
        _JX_.NetString.ReadString(reader, out var text);
        return text;
    }

    /// <summary>The text before its first NUL, without white space at either end.</summary>
    public static string ExtendedTrim(string text) => _JX_.NetString.ExtendedTrim(text);
}
