namespace Vesk.TestPeer;

/// <summary>One player as the test servers keep it; every field is what the replies carry.</summary>
public sealed class PeerAccount
{
    public byte MainNo = 1;
    public byte Platform = 1;
    public long UserNo;
    public string UserId = "";
    public string GameId = "";
    public int Level;
    public byte Nation;
    public int Points;
    /// <summary>Record counters 1 to 6 (counter 0 is <see cref="Points"/>, 7 <see cref="AdvertsOff"/>).</summary>
    public int[] Counters = new int[6];
    public ushort MainBugs = 104;
    public ushort MainItem = 202;
    public int MoveNo;
    public int Gold = 1000;
    public int Cash = 50;
    /// <summary>The attendance reward waiting to be claimed (handle value 0).</summary>
    public byte Attendance;
    /// <summary>Handle value 11: 1 when the account gets no adverts.</summary>
    public byte AdvertsUnavailable;
    /// <summary>Record counter 7: 1 when the account's adverts are skipped; not 0 when they are switched off.</summary>
    public int AdvertsOff;
    public uint Auth1 = 0xA1B2C3D4;
    public uint Auth2 = 7;
    public List<(long Index, ushort Id, byte Level, ushort Count)> Units = [(1, 104, 1, 0), (2, 202, 1, 0)];
    /// <summary>Best clear time per stage, in tenths of a second.</summary>
    public SortedDictionary<ushort, int> BestTimes = new();

    /// <summary>The whole player record in wire order.</summary>
    public PeerBody WriteRecord(PeerBody b)
    {
        b.U8(MainNo).U8(Platform).I64(UserNo).S(UserId).S(GameId).I32(Level).U8(Nation).S("")
            .S("").I32(0).I32(0).I32(0).U8(0)
            .I32(0).U16(0).U16(0)
            .I32(Points);
        foreach (var c in Counters) b.I32(c);
        b.I32(AdvertsOff).I32(0);
        b.U8(0).U16(MainBugs).U16(0).U16(MainItem).Decks(MainBugs);
        b.I32(MoveNo).I32(Gold).I32(Cash);
        b.I32(0);
        b.I32(Units.Count);
        foreach (var u in Units) b.Bugs(u.Index, u.Id, u.Level, u.Count);
        b.Zeros(6 * 4).Zeros(24 + 12).Dt(2000, 1, 1, 0, 0, 0).Dt(2000, 1, 1, 0, 0, 0);
        b.U32(Auth1).U32(Auth2).I32(0).I32(0);
        b.U8(Attendance).Zeros(10).U8(AdvertsUnavailable);
        return b;
    }
}

/// <summary>The accounts of a pair of test servers, shared between them; safe across connections.</summary>
public sealed class PeerStore
{
    readonly Dictionary<string, PeerAccount> _accounts = new();
    long _nextUserNo = 1000;

    public object Gate { get; } = new();

    /// <summary>The account last signed in or entered; a fresh one before any.</summary>
    public PeerAccount Current { get; private set; } = new();

    /// <summary>The account of the id, made on first sight.</summary>
    public PeerAccount SignIn(string userId, byte platform, byte nation)
    {
        lock (Gate)
        {
            if (!_accounts.TryGetValue(userId, out var account))
            {
                account = new PeerAccount
                {
                    UserId = userId,
                    UserNo = ++_nextUserNo,
                    Platform = platform,
                    Nation = nation,
                    GameId = "Pilot" + _nextUserNo,
                    Level = 0,
                };
                _accounts.Add(userId, account);
            }
            Current = account;
            return account;
        }
    }

    /// <summary>Whether an account already has this nickname.</summary>
    public bool IsTaken(string gameId)
    {
        lock (Gate) return _accounts.Values.Any(a => a.GameId == gameId);
    }

    public PeerAccount? Find(string userId)
    {
        lock (Gate) return _accounts.TryGetValue(userId, out var a) ? a : null;
    }

    /// <summary>Adds or replaces an account, which becomes the current one.</summary>
    public PeerAccount Put(PeerAccount account)
    {
        lock (Gate)
        {
            _accounts[account.UserId] = account;
            Current = account;
            return account;
        }
    }
}
