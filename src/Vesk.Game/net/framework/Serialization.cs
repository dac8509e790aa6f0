/*
 * Turns outgoing messages into frames and cuts incoming frames out of a session's ring. A session
 * gets its tools from a MessageFactory, whose Init must run before the size limits are read, since
 * the session sizes its receive buffer and ring from them. Serializers are borrowed from the
 * factory's pool and given back after use, while one deserializer serves every cut. The public
 * Serialize and Deserialize wrap the format-specific underscore methods, so an exception there
 * becomes a log entry and false.
 */
using System.Runtime.InteropServices;

namespace ZEB.Message;

/// <summary>The fixed-size buffer of a frame format, with the format's head record.</summary>
public class MessageBuffer<THeader> where THeader : new()
{
    public static readonly int headerSize = Marshal.SizeOf<THeader>();

    public MessageBuffer(int bufferSize)
    {
        SerializedBuffer = new byte[bufferSize];
    }

    public THeader MessageHeader { get; } = new();

    public byte[] SerializedBuffer { get; }

    public int SerializedBufferLength => SerializedBuffer.Length;
}

/// <summary>Turns one outgoing message into the bytes of one frame in its own buffer.</summary>
public abstract class Serializer
{
    /// <summary>
    /// Meaningful only after Serialize returned true: a run that throws early can leave the length
    /// of the previous frame here.
    /// </summary>
    public int SerializedLength { get; protected set; }

    public int MaxMessageBufferSize { get; protected init; }

    /// <summary>Writes one whole frame from offset 0 and sets <see cref="SerializedLength"/>.</summary>
    public abstract void _Serialize<T>(int messageID, T managedData);

    public abstract byte[] GetSerializedBuffer();

    /// <summary>Serialises and checks the length; any failure is logged and reported as false.</summary>
    public bool Serialize<T>(int messageID, T managedData)
    {
        try
        {
            _Serialize(messageID, managedData);
            if (SerializedLength < 0)
                throw new InvalidOperationException("SerializedLength:" + SerializedLength + " is smaller than 0");
            // A length equal to the limit passes: with a 1024-byte buffer, 1024 is accepted, while
            // 1025 throws into the catch below and gives false.
            if (SerializedLength > MaxMessageBufferSize)
                throw new InvalidOperationException("SerializedLength:" + SerializedLength + " is lagger than MaxMessageBufferSize:" + MaxMessageBufferSize);
            return true;
        }
        catch (Exception e)
        {
            LogManager.Instance?.WriteException(e, "serialize failed, {0}:{1}", messageID, managedData?.GetType() ?? typeof(T));
            return false;
        }
    }
}

public abstract class Serializer<THeader> : Serializer where THeader : new()
{
    protected Serializer(int bufferSize)
    {
        MessageBuffer = new MessageBuffer<THeader>(bufferSize);
        MaxMessageBufferSize = bufferSize;
    }

    public MessageBuffer<THeader> MessageBuffer { get; }

    public int SerializedHeaderSize => MessageBuffer<THeader>.headerSize;

    public THeader MessageHeader => MessageBuffer.MessageHeader;

    public Type HeaderType => typeof(THeader);

    /// <summary>
    /// Hands out the backing array itself, not a copy: only the first SerializedLength bytes are
    /// the frame, and the next Serialize on this object writes over them.
    /// </summary>
    public override byte[] GetSerializedBuffer() => MessageBuffer.SerializedBuffer;
}

/// <summary>Cuts complete frames out of a session's receive ring and names the handler of each.</summary>
public abstract class Deserializer
{
    public int MaxMessageBufferSize { get; protected init; }

    /// <summary>
    /// TCPSession.ProcessReceivedData calls for another cut after each complete frame and pops
    /// nothing itself, so an override must take the frame's bytes off the ring and report
    /// PARSING_INCOMPLETE once too few remain; otherwise the same frame would be cut again.
    /// </summary>
    public abstract void _Deserialize(SessionBase session, ref ParsingResult parsingResult);

    /// <summary>Runs the cut; an error is logged and gives false, leaving the result as it was before the error.</summary>
    public bool Deserialize(SessionBase session, ref ParsingResult parsingResult)
    {
        try
        {
            _Deserialize(session, ref parsingResult);
            return true;
        }
        catch (Exception e)
        {
            LogManager.Instance?.WriteException(e, "deserialize failed, {0}", session);
            return false;
        }
    }
}

public abstract class Deserializer<THeader> : Deserializer where THeader : new()
{
    protected Deserializer(int bufferSize)
    {
        MessageBuffer = new MessageBuffer<THeader>(bufferSize);
        MaxMessageBufferSize = bufferSize;
    }

    public MessageBuffer<THeader> MessageBuffer { get; }

    public int SerializedHeaderSize => MessageBuffer<THeader>.headerSize;

    public byte[] SerializedBuffer => MessageBuffer.SerializedBuffer;

    public THeader MessageHeader => MessageBuffer.MessageHeader;

    public Type HeaderType => typeof(THeader);
}

/// <summary>What one cut produced.</summary>
public struct ParsingResult
{
    public enum ParsingResultEnum
    {
        /// <summary>
        /// The state of a fresh result, so a cut that throws before setting anything ends the
        /// connection: the receive loop goes on after a complete frame and waits on an incomplete
        /// one, but fails on the rest.
        /// </summary>
        PARSING_NONE = 0,
        PARSING_INCOMPLETE = 1,
        PARSING_COMPLETE = 2,
        PARSING_ERROR = 3,
    }

    public ParsingResult(ParsingResultEnum parsingResultEnum, Delegate? dispatcher, object? message, int messageSize)
    {
        this.parsingResultEnum = parsingResultEnum;
        this.dispatcher = dispatcher;
        this.message = message;
        this.messageSize = messageSize;
    }

    public ParsingResultEnum parsingResultEnum;
    public Delegate? dispatcher;
    public object? message;
    /// <summary>
    /// Added to the session's parsed total after each cut, whatever the outcome, so it has to stay
    /// 0 when no frame was taken.
    /// </summary>
    public int messageSize;
}

/// <summary>A session's source of serializers and its one deserializer.</summary>
public abstract class IMessageFactory
{
    public int MaxSerializerMessageBuffer { get; protected set; }

    public int MaxDeserializerMessageBuffer { get; protected set; }

    public abstract Serializer AllocSerializer();

    public abstract void FreeSerializer(Serializer serializer);

    public abstract Deserializer GetDeserializer();

    public abstract void Init();
}

public class MessageFactory<TMSerializer, TMDeserializer> : IMessageFactory
    where TMSerializer : Serializer, new()
    where TMDeserializer : Deserializer, new()
{
    readonly TObjectPool<TMSerializer> serializerPool = new();
    readonly TMDeserializer deserializer = new();

    /// <summary>Idle serializers in the pool.</summary>
    public int SerializerPoolCount => serializerPool.Count;

    public override void Init()
    {
        // The limit is held by the serializer instance, so one is borrowed to read it and then
        // returned to the pool.
        var serializer = serializerPool.alloc();
        MaxSerializerMessageBuffer = serializer.MaxMessageBufferSize;
        serializerPool.free(serializer);
        MaxDeserializerMessageBuffer = deserializer.MaxMessageBufferSize;
    }

    public override Serializer AllocSerializer() => serializerPool.alloc();

    /// <summary>
    /// The cast throws for a serializer of another type. The caller must be done with the
    /// serializer's buffer by now, because a later AllocSerializer may hand the same object to
    /// someone else.
    /// </summary>
    public override void FreeSerializer(Serializer serializer) => serializerPool.free((TMSerializer)serializer);

    public override Deserializer GetDeserializer() => deserializer;
}
