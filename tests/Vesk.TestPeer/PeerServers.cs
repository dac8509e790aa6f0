using System.Text;

namespace Vesk.TestPeer;

/// <summary>One received stage result, as the server read it.</summary>
public readonly record struct PeerStageResult(byte GameKind, ushort Map, ushort BugsId, ushort Time, int Point1, int Point2, int Point3);

/// <summary>
/// A test server of the game's protocol over a <see cref="LoopbackPeer"/>: answers every request of the
/// catalogue with a reply of the result chosen for its event (0 unless set) and the account's totals, all
/// composed with <see cref="PeerBody"/>. Replies run on the peer's socket threads.
/// </summary>
public abstract class PeerServer : IDisposable
{
    public const byte Menu = 11, Wait = 12;

    readonly Dictionary<byte, ushort> _results = new();
    readonly List<PeerStageResult> _stageResults = new();
    int _pongs;

    protected PeerServer(PeerStore store, int port)
    {
        Store = store;
        Peer = new LoopbackPeer(port);
        Peer.Handler = Answer;
    }

    public LoopbackPeer Peer { get; }
    public PeerStore Store { get; }
    public int Port => Peer.Port;

    /// <summary>Runs before the standard reply; true means it handled the frame (the standard reply is not sent).</summary>
    public Func<PeerFrame, PeerConnection, bool>? Intercept { get; set; }

    /// <summary>Honey added by each accepted stage result.</summary>
    public int StageReward { get; set; }

    /// <summary>Stage results received, in order.</summary>
    public IReadOnlyList<PeerStageResult> StageResults { get { lock (Store.Gate) return _stageResults.ToArray(); } }

    /// <summary>Keep-alive answers received.</summary>
    public int Pongs => Volatile.Read(ref _pongs);

    /// <summary>The result code the reply to (11 or 12, <paramref name="evt"/>) carries.</summary>
    public void SetResult(byte evt, ushort result)
    {
        lock (Store.Gate) _results[evt] = result;
    }

    ushort ResultOf(byte evt) => FixedResultOf(evt) ?? 0;

    /// <summary>The result chosen with <see cref="SetResult"/> for the event, or null when none was.</summary>
    protected ushort? FixedResultOf(byte evt)
    {
        lock (Store.Gate) return _results.TryGetValue(evt, out var r) ? r : null;
    }

    /// <summary>Pings every open connection (255, 254).</summary>
    public void Ping(byte[]? body = null)
    {
        foreach (var c in Peer.Connections)
            if (c.IsOpen) c.Send(PeerFrame.Build(PeerFrame.PingClass, PeerFrame.PingEvent, body ?? []));
    }

    /// <summary>Sends an unasked frame on every open connection.</summary>
    public void Push(byte cls, byte evt, PeerBody body)
    {
        foreach (var c in Peer.Connections)
            if (c.IsOpen) c.Send(PeerFrame.Build(cls, evt, body.ToArray()));
    }

    public void Dispose()
    {
        Peer.Dispose();
        GC.SuppressFinalize(this);
    }

    IEnumerable<byte[]>? Answer(PeerFrame frame, PeerConnection connection)
    {
        if (Intercept != null && Intercept(frame, connection)) return null;
        if (frame.Is(PeerFrame.PingClass, PeerFrame.PongEvent))
        {
            Interlocked.Increment(ref _pongs);
            return null;
        }
        return ReplyFrames(frame, connection);
    }

    /// <summary>The frames answering a request: by default the reply body under the request's own id.</summary>
    protected virtual IEnumerable<byte[]>? ReplyFrames(PeerFrame frame, PeerConnection connection)
    {
        var body = Reply(frame, connection);
        return body == null ? null : [PeerFrame.Build(frame.Class, frame.Event, body.ToArray())];
    }

    /// <summary>What a unit of the kind costs; free unless a server knows its catalogue.</summary>
    protected virtual int PriceOf(byte kind, ushort id) => 0;

    /// <summary>The reply body to a request, or null for none.</summary>
    protected virtual PeerBody? Reply(PeerFrame frame, PeerConnection connection)
    {
        if (frame.Class != Menu) return null;
        var r = frame.BodyReader();
        var result = ResultOf(frame.Event);
        lock (Store.Gate)
        {
            var a = Store.Current;
            var b = new PeerBody();
            switch (frame.Event)
            {
                case 16: return b.U16(result);
                case 20: return b.U16(result);
                case 17:
                    {
                        var platform = r.ReadByte();
                        var id = ReadS(r);
                        return b.U16(result).U8(platform).S(id).S("");
                    }
                case 160:
                    {
                        r.ReadByte();
                        var kind = r.ReadByte();
                        var id = r.ReadUInt16();
                        // Heroes cost honey, support units crystals; short of the price the buy is refused (2).
                        var price = PriceOf(kind, id);
                        var balance = kind == 1 ? a.Gold : a.Cash;
                        if (result == 0 && balance < price) result = 2;
                        if (result == 0)
                        {
                            balance -= price;
                            if (kind == 1) a.Gold = balance;
                            else a.Cash = balance;
                            a.Units.Add((a.Units.Count + 1, id, 1, 0));
                        }
                        return b.U16(result).U8(kind).U16(id).I32(balance);
                    }
                case 161: return StageEnd(r, result, a, b);
                case 163:
                    {
                        r.ReadByte();
                        var kind = r.ReadByte();
                        var id = r.ReadUInt16();
                        if (result == 0 && kind == 1) a.MainBugs = id;
                        if (result == 0 && kind == 2) a.MainItem = id;
                        return b.U16(result).U8(kind).U16(id);
                    }
                case 164:
                    {
                        var rows = a.BestTimes.ToArray();
                        b.I32(rows.Length);
                        foreach (var (map, time) in rows) b.U16(map).S(a.GameId).U8(a.Nation).U16(time).I32(0);
                        return b;
                    }
                case 165:
                    {
                        r.ReadByte();
                        var ad = r.ReadByte();
                        if (result == 0) a.Attendance = 0;
                        return b.U16(result).U8(ad).I32(0).I32(a.Gold).I32(a.Cash);
                    }
                case 166:
                    {
                        r.ReadByte();
                        return b.U16(result).U16(r.ReadUInt16()).I32(a.Gold).I32(a.Cash);
                    }
                case 167:
                    {
                        r.ReadByte();
                        return b.U16(result).U8(r.ReadByte()).U8(r.ReadByte()).I32(a.Gold).I32(a.Cash);
                    }
                case 168:
                    {
                        r.ReadByte();
                        var kind = r.ReadByte();
                        var value = r.ReadInt32();
                        // A paid continue (kind 1) costs its value in crystals; short of it, it is refused (2).
                        if (kind == 1 && result == 0 && a.Cash < value) result = 2;
                        if (kind == 1 && result == 0) a.Cash -= value;
                        return b.U16(result).U8(kind).I32(value).I32(a.Gold).I32(a.Cash);
                    }
                default: return null;
            }
        }
    }

    // Keeps the best time; the reply carries it and whether the stage record changed.
    PeerBody StageEnd(BinaryReader r, ushort result, PeerAccount a, PeerBody b)
    {
        var sent = new PeerStageResult(r.ReadByte(), r.ReadUInt16(), r.ReadUInt16(), r.ReadUInt16(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
        _stageResults.Add(sent);
        var best = sent.Time;
        byte update = 0;
        if (result == 0)
        {
            if (!a.BestTimes.TryGetValue(sent.Map, out var kept) || sent.Time < kept)
            {
                a.BestTimes[sent.Map] = sent.Time;
                update = 1;
            }
            else
            {
                best = (ushort)kept;
            }
            a.Gold += StageReward;
            if (a.Level < sent.Map) a.Level = sent.Map;
        }
        return b.U16(result).U16(sent.Map).U16(sent.BugsId).U16(best).I32(sent.Point1).I32(sent.Point2).I32(sent.Point3)
            .I32(a.Cash).U8(update).I32(a.Gold);
    }

    /// <summary>A counted UTF-16 text as the wire carries it.</summary>
    public static string ReadS(BinaryReader r)
    {
        var units = r.ReadUInt16();
        var bytes = r.ReadBytes(units * 2);
        if (bytes.Length != units * 2) throw new EndOfStreamException();
        return Encoding.Unicode.GetString(bytes);
    }
}

/// <summary>
/// The login server: answers the login (11, 18) with the account, a server list naming the game server, ranking and
/// stage records. With <see cref="Registration"/> on it also plays the new player's road: an unknown account id is
/// answered 121 (the record echoing the id), a nickname check (11, 16) 0 when the nickname is free and 132 when it is
/// taken, and a registration (11, 20) with a free nickname makes the account and is answered by a login reply of 0
/// only; a taken one gets (11, 20) with 132. Results fixed with <see cref="SetResult"/> or <see cref="LoginResult"/> win.
/// </summary>
public sealed class LoginServer : PeerServer
{
    public const ushort IdNone = 121, NicknameTaken = 132;

    public LoginServer(PeerStore store, int gamePort, int port = 0) : base(store, port) => GamePort = gamePort;

    /// <summary>The port the server list names for 127.0.0.1.</summary>
    public int GamePort { get; set; }

    /// <summary>The result code of the login reply.</summary>
    public ushort LoginResult { get; set; }

    /// <summary>Unknown accounts must register a nickname first (see the class summary).</summary>
    public bool Registration { get; set; }

    /// <summary>The server list the login reply carries; null: a kind-2 server, then the game server as kind 1.</summary>
    public IReadOnlyList<(byte Kind, string Ip, int Port)>? Servers { get; set; }

    /// <summary>The login fields of the last login received.</summary>
    public (ushort Version, byte Platform, string UserId, byte Nation)? LastLogin { get; private set; }

    readonly List<(string, string, string)> _registrations = new();

    /// <summary>The registrations received: account id, nickname, recommender.</summary>
    public IReadOnlyList<(string UserId, string GameId, string Recommender)> Registrations { get { lock (Store.Gate) return _registrations.ToArray(); } }

    protected override IEnumerable<byte[]>? ReplyFrames(PeerFrame frame, PeerConnection connection)
    {
        if (!Registration || !frame.Is(Menu, 20)) return base.ReplyFrames(frame, connection);
        var r = frame.BodyReader();
        r.ReadUInt16();
        var platform = r.ReadByte();
        var id = ReadS(r);
        var nation = r.ReadByte();
        ReadS(r);
        ReadS(r);
        var gameId = ReadS(r);
        var recommender = ReadS(r);
        lock (Store.Gate)
        {
            _registrations.Add((id, gameId, recommender));
            var refused = FixedResultOf(20) is > 0 and var r20 ? r20 : Store.IsTaken(gameId) ? NicknameTaken : (ushort)0;
            if (refused != 0) return [PeerFrame.Build(Menu, 20, new PeerBody().U16(refused).ToArray())];
            var a = Store.SignIn(id, platform, nation);
            a.GameId = gameId;
            return [PeerFrame.Build(Menu, 18, LoginBody(0, a).ToArray())];
        }
    }

    protected override PeerBody? Reply(PeerFrame frame, PeerConnection connection)
    {
        if (Registration && frame.Is(Menu, 16) && FixedResultOf(16) == null)
        {
            var name = ReadS(frame.BodyReader());
            return new PeerBody().U16(Store.IsTaken(name) ? NicknameTaken : (ushort)0);
        }
        if (!frame.Is(Menu, 18)) return base.Reply(frame, connection);
        var r = frame.BodyReader();
        var version = r.ReadUInt16();
        var platform = r.ReadByte();
        var id = ReadS(r);
        var nation = r.ReadByte();
        LastLogin = (version, platform, id, nation);
        lock (Store.Gate)
        {
            if (Registration && LoginResult == 0 && Store.Find(id) == null)
                return LoginBody(IdNone, new PeerAccount { UserId = id, Platform = platform, Nation = nation });
            return LoginBody(LoginResult, Store.SignIn(id, platform, nation));
        }
    }

    PeerBody LoginBody(ushort result, PeerAccount a)
    {
        var b = new PeerBody().U16(result);
        a.WriteRecord(b);
        var servers = Servers ?? [(2, "127.0.0.1", GamePort + 1), (1, "127.0.0.1", GamePort)];
        b.I32(servers.Count);
        for (var i = 0; i < servers.Count; i++)
        {
            // The standard list numbers its servers 9 and 1; a chosen one counts from 1.
            var no = Servers == null ? (ushort)(i == 0 ? 9 : 1) : (ushort)(i + 1);
            b.U8(servers[i].Kind).U16(no).S(servers[i].Ip).U16((ushort)servers[i].Port).U16(500).U16(1);
        }
        var best = a.BestTimes.ToArray();
        b.I32(best.Length);
        foreach (var (map, time) in best) b.U16(map).S(a.GameId).U8(a.Nation).U16(time).I32(0);
        b.I32(best.Length);
        foreach (var (map, time) in best) b.U16(map).I32(time);
        return b;
    }
}

/// <summary>The game server: answers the entry (12, 11) with the account, the catalogue, and pushes code data and pings.</summary>
public sealed class GameServer : PeerServer
{
    public GameServer(PeerStore store, int port = 0) : base(store, port)
    {
    }

    /// <summary>The result code of the entry reply.</summary>
    public ushort EntryResult { get; set; }

    /// <summary>The move number of the last entry received.</summary>
    public int? LastEntryMoveNo { get; private set; }

    /// <summary>Pushes the code data (11, 6).</summary>
    public void PushCodeData(PeerBody body) => Push(Menu, 6, body);

    protected override PeerBody? Reply(PeerFrame frame, PeerConnection connection)
    {
        if (!frame.Is(Wait, 11)) return base.Reply(frame, connection);
        var r = frame.BodyReader();
        r.ReadByte();
        r.ReadInt64();
        var id = ReadS(r);
        r.ReadByte();
        ReadS(r);
        var move = r.ReadInt32();
        LastEntryMoveNo = move;
        // The code data goes out just before the entry reply, so the lobby opens with the catalogue in hand.
        if (CodeDataOnEntry) connection.Send(PeerFrame.Build(Menu, 6, CodeData(Catalogue, Events, Shop, NoticeRows()).ToArray()));
        lock (Store.Gate)
        {
            var a = Store.Find(id) ?? Store.SignIn(id, 1, 0);
            a.MoveNo = move;
            return a.WriteRecord(new PeerBody().U16(EntryResult));
        }
    }

    /// <summary>Whether the entry is preceded by the code-data push of <see cref="Catalogue"/>.</summary>
    public bool CodeDataOnEntry { get; set; } = true;

    /// <summary>The attendance rows the entry's code data carries.</summary>
    public (byte No, byte Kind, ushort Money, ushort MoneyAd)[] Events { get; set; } = [(1, 1, 100, 200), (2, 2, 5, 10)];

    /// <summary>The shop rows the entry's code data carries; none unless set (<see cref="HoneyPacks"/> for play).</summary>
    public (ushort Id, byte Kind, int Count, int Price)[] Shop { get; set; } = [];

    /// <summary>The four honey packs, products 1023 to 1026: honey received and the price in crystals.</summary>
    public static readonly (ushort Id, byte Kind, int Count, int Price)[] HoneyPacks =
        [(1023, 1, 500, 10), (1024, 1, 1200, 20), (1025, 1, 3300, 50), (1026, 1, 7500, 100)];

    /// <summary>The notice picture's URL, pushed as one kind-2 URL row per language; none when empty.</summary>
    public string NoticeUrl { get; set; } = "";

    IEnumerable<(byte, byte, byte, string)> NoticeRows() =>
        NoticeUrl.Length == 0 ? [] : Enumerable.Range(0, 9).Select(l => ((byte)1, (byte)2, (byte)l, NoticeUrl));

    /// <summary>
    /// The unit catalogue of the id plan: heroes 101 to 112 for honey, support units 201 to 206 for crystals, each
    /// with its weapon, values and unlock stage (value 5) from 1 to 40.
    /// </summary>
    public static readonly (ushort Id, byte Kind, byte Bullet, int Price, ushort[] Values)[] Catalogue =
    [
        (101, 1, 1, 300, [100, 5, 12, 10, 300, 1]), (102, 1, 3, 500, [140, 4, 18, 8, 120, 3]),
        (103, 1, 3, 800, [110, 6, 22, 12, 130, 5]), (104, 1, 1, 0, [100, 5, 10, 10, 320, 1]),
        (105, 1, 4, 1200, [90, 6, 16, 9, 260, 8]), (106, 1, 2, 1500, [95, 7, 14, 12, 380, 11]),
        (107, 1, 2, 2000, [120, 5, 20, 10, 360, 14]), (108, 1, 5, 2600, [130, 5, 28, 6, 240, 18]),
        (109, 1, 4, 3200, [150, 4, 26, 8, 280, 22]), (110, 1, 1, 4000, [115, 8, 24, 14, 340, 27]),
        (111, 1, 5, 5000, [170, 4, 34, 6, 250, 33]), (112, 1, 3, 6500, [160, 6, 40, 11, 150, 40]),
        (201, 2, 5, 20, [0, 0, 60, 0, 0, 2]), (202, 2, 1, 0, [0, 0, 40, 0, 0, 1]),
        (203, 2, 2, 30, [0, 0, 50, 0, 0, 6]), (204, 2, 1, 45, [0, 0, 70, 0, 0, 12]),
        (205, 2, 4, 60, [0, 0, 80, 0, 0, 20]), (206, 2, 5, 90, [0, 0, 110, 0, 0, 30]),
    ];

    protected override int PriceOf(byte kind, ushort id)
    {
        foreach (var u in Catalogue)
            if (u.Id == id && u.Kind == kind) return u.Price;
        return 0;
    }

    /// <summary>A code-data body: unit rows, event rows, shop rows and URL rows, each a counted list.</summary>
    public static PeerBody CodeData(
        IEnumerable<(ushort Id, byte Kind, byte Bullet, int Price, ushort[] Values)> units,
        IEnumerable<(byte No, byte Kind, ushort Money, ushort MoneyAd)> events,
        IEnumerable<(ushort Id, byte Kind, int Count, int Price)> shop,
        IEnumerable<(byte Game, byte Kind, byte Level, string Url)> urls)
    {
        var b = new PeerBody();
        var u = units.ToArray();
        b.I32(u.Length);
        foreach (var row in u)
        {
            b.U16(row.Id).U8(row.Kind).U8(row.Bullet).I32(row.Price);
            for (var k = 0; k < 10; k++) b.U16(k < row.Values.Length ? row.Values[k] : 0);
        }
        var e = events.ToArray();
        b.I32(e.Length);
        foreach (var row in e) b.U8(row.No).U8(row.Kind).U16(row.Money).U16(row.MoneyAd);
        var s = shop.ToArray();
        b.I32(s.Length);
        foreach (var row in s) b.U16(row.Id).U8(row.Kind).I32(row.Count).I32(row.Price);
        var l = urls.ToArray();
        b.I32(l.Length);
        foreach (var row in l) b.U8(row.Game).U8(row.Kind).U8(row.Level).S(row.Url);
        return b;
    }
}
