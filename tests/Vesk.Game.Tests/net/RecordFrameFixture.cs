/*
 * Provides what the record frame tests share: sessions and dispatch tables that log what they
 * receive, two sets of records, frames built by hand, and sessions without a socket. Sessions log
 * their connection notices and tables log their frames, both through RecordLog.Note, so one queue
 * holds the order across all of them. HandFrames builds expected bytes independently of the
 * serializers, and OfflineRecords feeds such bytes straight to a cutter. RecordLog is static, so a
 * test has to clear it before it relies on what it finds there.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using ZEB;
using ZEB.Message;
using static ZEB.Message.ParsingResult;

namespace Vesk.Game.Tests.Net;

/// <summary>What the binary and JSON sessions saw, in the order the pump ran it.</summary>
public static class RecordLog
{
    public static readonly ConcurrentQueue<(SessionBase Session, NoticeKind Kind, object? Record)> Seen = new();

    /// <summary>
    /// Returns 0 so that notice overrides and table handlers can log and give their result in one
    /// expression.
    /// </summary>
    public static int Note(SessionBase session, NoticeKind kind, object? record = null)
    {
        Seen.Enqueue((session, kind, record));
        return 0;
    }

    public static List<NoticeKind> Kinds(SessionBase session) => Seen.Where(s => s.Session == session).Select(s => s.Kind).ToList();

    /// <summary>
    /// The null-forgiving Record relies on the table handlers passing their message along; the
    /// connection notices leave it null and are filtered out by kind.
    /// </summary>
    public static List<object> Records(SessionBase session) => Seen.Where(s => s.Session == session && s.Kind == NoticeKind.Frame).Select(s => s.Record!).ToList();

    /// <summary>
    /// This is how a test gets hold of the server side of a connection, which the framework creates
    /// itself.
    /// </summary>
    public static List<SessionBase> Accepted() => Seen.Where(s => s.Kind == NoticeKind.Accept).Select(s => s.Session).ToList();
}

public sealed class RecBinarySession : BinarySession
{
    public override int OnAccept() => RecordLog.Note(this, NoticeKind.Accept);
    public override int OnConnectSuccess() => RecordLog.Note(this, NoticeKind.ConnectSuccess);
    public override int OnConnectFail() => RecordLog.Note(this, NoticeKind.ConnectFail);
    public override int OnDisconnect() => RecordLog.Note(this, NoticeKind.Disconnect);
}

/// <summary>
/// The base class is written with its namespace because ZEB.Message, also imported here, has a
/// JsonSession too.
/// </summary>
public sealed class RecJsonSession : ZEB.JsonSession
{
    public override int OnAccept() => RecordLog.Note(this, NoticeKind.Accept);
    public override int OnConnectSuccess() => RecordLog.Note(this, NoticeKind.ConnectSuccess);
    public override int OnConnectFail() => RecordLog.Note(this, NoticeKind.ConnectFail);
    public override int OnDisconnect() => RecordLog.Note(this, NoticeKind.Disconnect);
}

public sealed class BinDefine
{
    /// <summary>
    /// The two bytes of 0x0102 differ, so an id written in the wrong byte order cannot pass
    /// unnoticed.
    /// </summary>
    public enum Id { Move = 7, Tagged = 0x0102 }

    /// <summary>u16 at 0, two bytes of padding, i32 at 4, u8 at 8, three bytes of padding: 12 bytes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public sealed class PACK_Move
    {
        public ushort Unit;
        public int X;
        public byte Facing;
    }

    /// <summary>u8 at 0, a 6-byte text at 1, padding, three i16 at 8, padding, i64 at 16: 24 bytes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public sealed class PACK_Tagged
    {
        public byte Kind;
        /// <summary>
        /// Six bytes hold at most five characters, as the marshaller keeps the last one for the
        /// terminating zero.
        /// </summary>
        [MarshalAs(UnmanagedType.ByValTStr, SizeConst = 6)] public string Tag = "";
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 3)] public short[] Marks = new short[3];
        public long Stamp;
    }
}

/// <summary>
/// Nothing here registers the handlers. onMove, Id.Move and PACK_Move are tied only by the name
/// they share, so rename them together.
/// </summary>
public sealed class BinTable : BinaryDispatchHelper<SessionBase, BinDefine, BinDefine.Id>
{
    int onMove(SessionBase session, object? message) => RecordLog.Note(session, NoticeKind.Frame, message);

    int onTagged(SessionBase session, object? message) => RecordLog.Note(session, NoticeKind.Frame, message);
}

public sealed class JsonDefine
{
    public enum Id { Chat = 1, Score = 0x0201 }

    public sealed class PACK_Chat
    {
        public string Text = "";
        public int From;
    }

    public sealed class PACK_Score
    {
        public long Points;
        public int[] Stages = [];
        public string? Note;

        /// <summary>A property: not a member of the JSON object.</summary>
        public int Derived => Stages.Length;
    }
}

public sealed class JsonTable : DefaultDispatchHelper<SessionBase, JsonDefine, JsonDefine.Id>
{
    int onChat(SessionBase session, object? message) => RecordLog.Note(session, NoticeKind.Frame, message);

    int onScore(SessionBase session, object? message) => RecordLog.Note(session, NoticeKind.Frame, message);
}

/// <summary>Binary and JSON frames written by hand from the layout tables, never by the code under test.</summary>
public static class HandFrames
{
    /// <summary>
    /// The head is a 16-bit body length and a 16-bit id, both little-endian. statedLength changes
    /// the length field alone, which lets a head lie about its body: Binary(7, [], 32765) gives
    /// just FD 7F 07 00.
    /// </summary>
    public static byte[] Binary(int id, byte[] body, int? statedLength = null)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(statedLength ?? body.Length));
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), (ushort)id);
        body.CopyTo(frame, 4);
        return frame;
    }

    public static byte[] Json(int id, string text, int? statedLength = null)
    {
        var body = Encoding.UTF8.GetBytes(text);
        var frame = new byte[4 + body.Length];
        // The length is signed here, unlike in the binary head, so a stated -1 is written as FF
        // FF.
        BinaryPrimitives.WriteInt16LittleEndian(frame, (short)(statedLength ?? body.Length));
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), (ushort)id);
        body.CopyTo(frame, 4);
        return frame;
    }

    public static byte[] WithByte(byte[] frame, int at, byte value)
    {
        // Changes the given array in place and returns that same array, so use it on a frame made
        // for the purpose.
        frame[at] = value;
        return frame;
    }

    public static byte[] Move(ushort unit, int x, byte facing)
    {
        // A new array is all zero, so padding bytes 2 to 3 and 9 to 11 need no writing.
        var body = new byte[12];
        BinaryPrimitives.WriteUInt16LittleEndian(body, unit);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), x);
        body[8] = facing;
        return body;
    }

    public static byte[] Tagged(byte kind, string tag, short[] marks, long stamp)
    {
        var body = new byte[24];
        body[0] = kind;
        // A tag of up to five characters leaves its terminating zero in place; "abc" fills bytes 1
        // to 3.
        Encoding.ASCII.GetBytes(tag).CopyTo(body, 1);
        // The three marks land at 8, 10 and 12, leaving bytes 14 and 15 as padding before the
        // stamp.
        for (var i = 0; i < 3; i++) BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(8 + 2 * i), marks[i]);
        BinaryPrimitives.WriteInt64LittleEndian(body.AsSpan(16), stamp);
        return body;
    }

    /// <summary>A record's class and fields as text, to compare records of any class by value.</summary>
    public static string Show(object record) => record.GetType().Name + JsonSupport.Serialize(record);
}

/// <summary>Sessions with a table and a ring but no socket, to drive the two cutters directly.</summary>
public static class OfflineRecords
{
    public static TCPSession Binary() => Make(new RecBinarySession(), typeof(BinTable));

    public static TCPSession Json() => Make(new RecJsonSession(), typeof(JsonTable));

    static TCPSession Make(TCPSession session, Type table)
    {
        // No socket is ever attached, so the only bytes such a session sees are those a test feeds
        // it.
        session.Init();
        session.DispatchHelper = DispatchExporterCollection.Instance!.Get(table);
        Assert.True(session.DispatchHelper!.Init());
        return session;
    }

    /// <summary>Appends bytes as a receive would and cuts; the records cut and the final state (NONE: the cutter threw).</summary>
    public static (List<object> Records, ParsingResultEnum Last) Feed(TCPSession session, ReadOnlySpan<byte> bytes) =>
        Cutting.Feed(session, bytes, result =>
        {
            // Runs for each record cut and checks that a handler was found for its id before the
            // record is collected.
            Assert.NotNull(result.dispatcher);
            return result.message!;
        });
}
