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

    /// <summary>A request taken from <see cref="StreamBinData"/>: copies, so the next request may reuse the static buffer.</summary>
    public class StreamBinPayload : IStreamBinPayload
    {
        public StreamBinPayload(NetHead head, byte[] body, int bodyLength)
        {
            Head = head.Copy();
            Body = body.AsSpan(0, bodyLength).ToArray();
            BodyLength = bodyLength;
        }

        public NetHead Head { get; }

        public byte[] Body { get; }

        public int BodyLength { get; }

        public override string ToString() => Head + "+" + BodyLength;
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
        static NetHead m_Head = new();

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

        public static void SetHeader(NetHead head) => m_Head = head.Copy();

        /// <summary>A copy of the current head and body, or null (with an error line) when the body overflowed.</summary>
        public static StreamBinPayload? TakeRequest()
        {
            if (IsOverflowed)
            {
                Log.Error("Request " + m_Head + " body is over " + MaxBodySize + " bytes; not sent");
                return null;
            }
            return new StreamBinPayload(m_Head, writeBuffer, GetSize_Data());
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
    public sealed class StreamBin_RecvBuff
    {
        public readonly byte[] recvBuffer = new byte[StreamBinMessageBuffer.MaxMessageSize()];
        BoundedReader? reader;

        /// <summary>The length of the frame held.</summary>
        public int Length { get; internal set; }

        internal bool InPool { get; set; }

        public void Init() => reader = new BoundedReader(recvBuffer);

        /// <summary>A reader at offset 0 bounded to the frame, so reading past its body is end-of-data.</summary>
        public BinaryReader Read_Start() => (reader ?? throw new InvalidOperationException("Init was not called")).Bind(Length);

        public void Copy(byte[] src, int startidx, int size)
        {
            Buffer.BlockCopy(src, 0, recvBuffer, startidx, size);
            Length = Math.Max(Length, startidx + size);
        }
    }

    /// <summary>The pool of 200 receive buffers shared by every stream session; guarded by one lock.</summary>
    public sealed class StreamBinRecver
    {
        public const int max_buffObj = 200;

        static StreamBinRecver? g;
        static readonly object s_allocLock = new();

        readonly Queue<StreamBin_RecvBuff> qRecvBuff = new(max_buffObj);
        readonly object queueLock = new();

        /// <summary>Makes and fills the pool once; later calls keep it, so buffers out with frames still come home.</summary>
        public static void Alloc()
        {
            lock (s_allocLock)
            {
                if (g != null) return;
                var pool = new StreamBinRecver();
                pool.init();
                g = pool;
            }
        }

        /// <summary>Free buffers now (0 before <see cref="Alloc"/>).</summary>
        public static int Count
        {
            get
            {
                var pool = g;
                if (pool == null) return 0;
                lock (pool.queueLock) return pool.qRecvBuff.Count;
            }
        }

        public void init()
        {
            for (var i = 0; i < max_buffObj; i++)
            {
                var buffer = new StreamBin_RecvBuff();
                buffer.Init();
                buffer.InPool = true;
                qRecvBuff.Enqueue(buffer);
            }
        }

        public static StreamBin_RecvBuff? GetRecvBuffObj()
        {
            var pool = g;
            if (pool != null)
            {
                lock (pool.queueLock)
                {
                    if (pool.qRecvBuff.Count > 0)
                    {
                        var buffer = pool.qRecvBuff.Dequeue();
                        buffer.InPool = false;
                        return buffer;
                    }
                }
            }
            Log.Error("!!! GetRecvBuffObj : g.qRecvBuff.Count < 1 ");
            return null;
        }

        /// <summary>Gives a buffer back; a second return of the same buffer is refused, so no two frames ever share one.</summary>
        public static void ReturnRecvBuffObj(StreamBin_RecvBuff buffer)
        {
            var pool = g;
            if (pool == null) return;
            lock (pool.queueLock)
            {
                if (buffer.InPool)
                {
                    Log.Error("Receive buffer returned twice; ignored");
                    return;
                }
                buffer.InPool = true;
                buffer.Length = 0;
                pool.qRecvBuff.Enqueue(buffer);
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
