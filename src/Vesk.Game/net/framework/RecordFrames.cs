using System.Buffers;
using System.Buffers.Binary;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace ZEB
{
    /// <summary>Records to and from JSON text: a record's public fields, and only those, are the members of one object.</summary>
    public static class JsonSupport
    {
        public static JsonSerializerOptions Options { get; } = MakeOptions();

        static JsonSerializerOptions MakeOptions()
        {
            var resolver = new DefaultJsonTypeInfoResolver();
            resolver.Modifiers.Add(FieldsOnly);
            var options = new JsonSerializerOptions { IncludeFields = true, TypeInfoResolver = resolver };
            options.MakeReadOnly();
            return options;
        }

        static void FieldsOnly(JsonTypeInfo info)
        {
            if (info.Kind != JsonTypeInfoKind.Object) return;
            for (var i = info.Properties.Count - 1; i >= 0; i--)
                if (info.Properties[i].AttributeProvider is not FieldInfo) info.Properties.RemoveAt(i);
        }

        /// <summary>The record (by its run-time class) as JSON text.</summary>
        public static string Serialize<T>(T record) => JsonSerializer.Serialize(record, record?.GetType() ?? typeof(T), Options);

        /// <summary>A record of the type from the text, or null when the text is not such a record.</summary>
        public static object? DeSerialize(string text, Type type)
        {
            try
            {
                return JsonSerializer.Deserialize(text, type, Options);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// A table for binary frames: bound by the naming convention, and refused when a record class has a field
    /// that is not held inline, since reading such a record from bytes would follow an address off the wire.
    /// </summary>
    public abstract class BinaryDispatchHelper<TSession, TMessageClass, TMessageEnum> : DefaultDispatchHelper<TSession, TMessageClass, TMessageEnum>
        where TMessageEnum : struct, Enum
    {
        protected override bool OnInit() => base.OnInit() && RecordsHaveFixedLayout();

        bool RecordsHaveFixedLayout()
        {
            foreach (var (id, entry) in dispatchList)
            {
                if (entry.messageType == null) continue;
                try
                {
                    MarshalHelper.FixedLayoutSize(entry.messageType);
                }
                catch (ArgumentException e)
                {
                    LogManager.Instance?.WriteException(e, "Dispatcher({0}) record({1}) of id {2} has no fixed layout", this, entry.messageType, id);
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>The session of the binary frame.</summary>
    public class BinarySession : TCPSession<ZEB.Message.BinaryMessageSerializer, ZEB.Message.BinaryMessageDeserializer>
    {
    }

    /// <summary>The session of the JSON frame.</summary>
    public class JsonSession : TCPSession<ZEB.Message.JsonMessageSerializer, ZEB.Message.JsonMessageDeserializer>
    {
    }
}

namespace ZEB.Message
{
    /// <summary>The binary frame's head: body length, then message id.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public sealed class BinaryMessageHeader
    {
        public ushort messageSize;
        public ushort messageID;
    }

    /// <summary>The JSON frame's head: body length (signed), then message id.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public sealed class JsonMessageHeader
    {
        public short messageSize;
        public ushort messageID;
    }

    public static class BinaryMessageBuffer
    {
        public static int MaxMessageSize() => RecordFrame.MaxFrameSize;
    }

    public static class JsonMessageBuffer
    {
        public static int MaxMessageSize() => RecordFrame.MaxFrameSize;
    }

    /// <summary>The layout both 4-byte-head formats share.</summary>
    public static class RecordFrame
    {
        public const int HeadSize = 4;
        public const int MaxFrameSize = 32768;

        /// <summary>The longest body a frame can carry: a longer one could never fit the receive ring with its head.</summary>
        public const int MaxBodySize = MaxFrameSize - HeadSize;

        internal static ushort MessageId(int messageID) =>
            messageID is >= 0 and <= ushort.MaxValue
                ? (ushort)messageID
                : throw new ArgumentOutOfRangeException(nameof(messageID), messageID, "A message id is 0..65535");

        internal static void WriteHead(Span<byte> head, int bodyLength, ushort messageID)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(head, (ushort)bodyLength);
            BinaryPrimitives.WriteUInt16LittleEndian(head[2..], messageID);
        }
    }

    /// <summary>An unmanaged block for record conversion, given back when its owner is collected.</summary>
    internal sealed class ConversionBlock
    {
        public IntPtr Pointer;
        public int Size;

        public ConversionBlock(int size)
        {
            Pointer = MarshalHelper.AllocGlobalHeap(size);
            Size = size;
        }

        ~ConversionBlock() => MarshalHelper.DeAllocGlobalHeap(Pointer);
    }

    /// <summary>Writes one binary frame: the head, then the record's fixed layout. A record over 32,764 bytes is refused.</summary>
    public sealed class BinaryMessageSerializer : Serializer<BinaryMessageHeader>
    {
        public BinaryMessageSerializer() : base(BinaryMessageBuffer.MaxMessageSize()) { }

        public override void _Serialize<T>(int messageID, T managedData)
        {
            SerializedLength = 0;
            if (managedData == null) throw new ArgumentNullException(nameof(managedData), "A binary frame needs a record");
            var id = RecordFrame.MessageId(messageID);
            var size = MarshalHelper.FixedLayoutSize(managedData.GetType());
            if (size > RecordFrame.MaxBodySize)
                throw new InvalidOperationException("Record " + managedData.GetType().Name + " of " + size + " bytes is over the " + RecordFrame.MaxBodySize + " a binary frame carries");
            var buffer = GetSerializedBuffer();
            if (!MarshalHelper.RawSerialize(managedData, buffer, RecordFrame.HeadSize, out size))
                throw new InvalidOperationException("Object(" + managedData.GetType().Name + ") Marshal serialize failed");
            MessageHeader.messageSize = (ushort)size;
            MessageHeader.messageID = id;
            RecordFrame.WriteHead(buffer, size, id);
            SerializedLength = RecordFrame.HeadSize + size;
        }
    }

    /// <summary>Writes one JSON frame: the head, then the record as UTF-8 JSON text. A text over 32,764 bytes is refused.</summary>
    public sealed class JsonMessageSerializer : Serializer<JsonMessageHeader>
    {
        ArrayBufferWriter<byte> text = new(1024);
        readonly Utf8JsonWriter writer;

        public JsonMessageSerializer() : base(JsonMessageBuffer.MaxMessageSize())
        {
            writer = new Utf8JsonWriter(text, new JsonWriterOptions { Encoder = JsonSupport.Options.Encoder });
        }

        /// <summary>The head's four bytes: the little-endian 32-bit value of the length with the id in the high half.</summary>
        public static byte[] convertToByte(JsonMessageHeader header)
        {
            var bytes = new byte[RecordFrame.HeadSize];
            BinaryPrimitives.WriteUInt32LittleEndian(bytes, (ushort)header.messageSize | ((uint)header.messageID << 16));
            return bytes;
        }

        public override void _Serialize<T>(int messageID, T managedData)
        {
            SerializedLength = 0;
            if (managedData == null) throw new ArgumentNullException(nameof(managedData), "A JSON frame needs a record");
            var id = RecordFrame.MessageId(messageID);
            text.ResetWrittenCount();
            writer.Reset(text);
            JsonSerializer.Serialize(writer, managedData, managedData.GetType(), JsonSupport.Options);
            writer.Flush();
            var length = text.WrittenCount;
            if (length > RecordFrame.MaxBodySize)
            {
                // Do not keep the room a text that was refused grew to.
                if (text.Capacity > 2 * MaxMessageBufferSize) text = new ArrayBufferWriter<byte>(1024);
                throw new InvalidOperationException("JSON text of " + length + " bytes is over the " + RecordFrame.MaxBodySize + " a JSON frame carries");
            }
            MessageHeader.messageSize = (short)length;
            MessageHeader.messageID = id;
            var buffer = GetSerializedBuffer();
            RecordFrame.WriteHead(buffer, length, id);
            text.WrittenSpan.CopyTo(buffer.AsSpan(RecordFrame.HeadSize));
            SerializedLength = RecordFrame.HeadSize + length;
        }
    }

    /// <summary>
    /// Cuts at most one frame of a 4-byte-head format per call: the head names the body length and the id, whose
    /// entry in the session's table names the handler and the record class. A head is judged as soon as it is
    /// there (an unknown id, a length that could never complete or that cannot be the record's) and the session
    /// ends on it; a whole body is decoded into a new record.
    /// </summary>
    public abstract class RecordFrameDeserializer<THeader> : Deserializer<THeader> where THeader : new()
    {
        protected RecordFrameDeserializer() : base(RecordFrame.MaxFrameSize) { }

        /// <summary>The stated body length in the head's first two bytes.</summary>
        protected abstract int BodyLength(ReadOnlySpan<byte> head);

        /// <summary>Null when a body of <paramref name="bodyLength"/> bytes can hold the record, else why not.</summary>
        protected abstract string? CheckBodyLength(int bodyLength, DispatchInfo entry);

        /// <summary>The record from the body at the start of <paramref name="body"/>, or null with why not.</summary>
        protected abstract object? Decode(byte[] body, int bodyLength, Type recordType, out string? reason);

        public override void _Deserialize(SessionBase session, ref ParsingResult parsingResult)
        {
            var ring = session.RecvCircularBuffer!;
            if (ring.ReadableSize < RecordFrame.HeadSize)
            {
                parsingResult.parsingResultEnum = ParsingResult.ParsingResultEnum.PARSING_INCOMPLETE;
                return;
            }
            var buffer = SerializedBuffer;
            if (!ring.read(buffer, RecordFrame.HeadSize))
            {
                Refuse(session, ref parsingResult, "the head could not be read");
                return;
            }
            var bodyLength = BodyLength(buffer);
            var id = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(2));
            var entry = session.DispatchHelper?.TryGetMessageDispatch(id);
            if (entry?.dispatcher == null || entry.messageType == null)
            {
                Refuse(session, ref parsingResult, "id " + id + " has no handler and record");
                return;
            }
            if (bodyLength is < 0 or > RecordFrame.MaxBodySize)
            {
                Refuse(session, ref parsingResult, "a body of " + bodyLength + " bytes can never arrive whole (at most " + RecordFrame.MaxBodySize + ")");
                return;
            }
            var wrongLength = CheckBodyLength(bodyLength, entry);
            if (wrongLength != null)
            {
                Refuse(session, ref parsingResult, wrongLength);
                return;
            }
            var frameLength = RecordFrame.HeadSize + bodyLength;
            if (ring.ReadableSize < frameLength)
            {
                parsingResult.parsingResultEnum = ParsingResult.ParsingResultEnum.PARSING_INCOMPLETE;
                return;
            }
            if (bodyLength > 0 && !ring.read(buffer, RecordFrame.HeadSize, bodyLength))
            {
                Refuse(session, ref parsingResult, "the body could not be read");
                return;
            }
            var record = Decode(buffer, bodyLength, entry.messageType, out var reason);
            if (record == null)
            {
                Refuse(session, ref parsingResult, "id " + id + ": " + reason);
                return;
            }
            if (!ring.pop(frameLength))
            {
                Refuse(session, ref parsingResult, "the frame could not be consumed");
                return;
            }
            parsingResult = new ParsingResult(ParsingResult.ParsingResultEnum.PARSING_COMPLETE, entry.dispatcher, record, frameLength);
        }

        void Refuse(SessionBase session, ref ParsingResult parsingResult, string reason)
        {
            LogManager.Instance?.WriteError("Session({0}) {1} refused: {2}", session, GetType().Name, reason);
            parsingResult.parsingResultEnum = ParsingResult.ParsingResultEnum.PARSING_ERROR;
        }
    }

    /// <summary>Cuts binary frames; a body must be exactly the packed size of its id's record.</summary>
    public sealed class BinaryMessageDeserializer : RecordFrameDeserializer<BinaryMessageHeader>
    {
        readonly ConversionBlock scratch = new(RecordFrame.MaxFrameSize);

        protected override int BodyLength(ReadOnlySpan<byte> head) => BinaryPrimitives.ReadUInt16LittleEndian(head);

        protected override string? CheckBodyLength(int bodyLength, DispatchInfo entry)
        {
            int size;
            try
            {
                size = MarshalHelper.FixedLayoutSize(entry.messageType!);
            }
            catch (ArgumentException e)
            {
                return e.Message;
            }
            if (size > RecordFrame.MaxBodySize)
                throw new InvalidOperationException("Dispatcher(" + entry + "), Expect packet size(" + size + ")");
            // A shorter body would leave the rest of the record to whatever an earlier frame left in the buffer.
            return bodyLength == size ? null : "a body of " + bodyLength + " bytes for " + entry.messageType!.Name + " of " + size;
        }

        protected override object? Decode(byte[] body, int bodyLength, Type recordType, out string? reason)
        {
            reason = "the record could not be made from its bytes";
            return MarshalHelper.RawDeSerialize(body, recordType, 0, ref scratch.Pointer, ref scratch.Size);
        }
    }

    /// <summary>Cuts JSON frames; a body is a record as UTF-8 JSON text.</summary>
    public sealed class JsonMessageDeserializer : RecordFrameDeserializer<JsonMessageHeader>
    {
        protected override int BodyLength(ReadOnlySpan<byte> head) => BinaryPrimitives.ReadInt16LittleEndian(head);

        protected override string? CheckBodyLength(int bodyLength, DispatchInfo entry) => null;

        protected override object? Decode(byte[] body, int bodyLength, Type recordType, out string? reason)
        {
            try
            {
                var record = JsonSerializer.Deserialize(body.AsSpan(0, bodyLength), recordType, JsonSupport.Options);
                reason = record == null ? "the text is not a " + recordType.Name : null;
                return record;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
            {
                reason = e.Message;
                return null;
            }
        }
    }

    /// <summary>The session of the JSON frame, as it also stands in this namespace.</summary>
    public class JsonSession : TCPSession<JsonMessageSerializer, JsonMessageDeserializer>
    {
    }
}
