/*
 * Holds price and limit tables read from the wire and answers price questions from them. ReadBin
 * fills the preallocated arrays in place, in the stream's fixed order, and the getters then look
 * up one row by its 1-based number. Until the first read the arrays hold zeros, so prices come out
 * as 0. Units have their own table, while friend units and items share an abstract base whose
 * protected helpers do the arithmetic.
 */
namespace _JX_;

/// <summary>
/// The unit economy table, one entry per unit class. Class numbers count from 1; a number outside the
/// table prices at 0 rather than failing.
/// </summary>
public sealed class NetCodeBugsBase : IWireRecord
{
    /// <summary>
    /// Sizes both the arrays and the read loops, so a new value changes how many bytes a read
    /// consumes. The range pattern in GetBugsBuyGold also needs a compile-time constant that fits a
    /// byte.
    /// </summary>
    const int Classes = UserConst.DATA_BUGS_CLASS;
    const int Canvases = UserConst.CANVAS_SIZE;
    const int Levels = UserConst.DATA_BUGS_LEVEL;

    /// <summary>
    /// Index k here, in the other flat arrays and in the first dimension of the grids means the
    /// same class, number k + 1.
    /// </summary>
    public byte[] m_nMaxLevel = new byte[Classes];
    public ushort[] m_nHelpGold = new ushort[Classes];
    public ushort[] m_nHelpPoint = new ushort[Classes];
    public byte[] m_nHelpSizeMax = new byte[Classes];
    public byte[] m_nHelpUserMax = new byte[Classes];
    public byte[] m_nPlusShopShow = new byte[Classes];
    public int[] m_nShopBuy = new int[Classes];
    public int[] m_nShopSell = new int[Classes];
    public byte[] m_nBankMax = new byte[Classes];
    public byte[] m_nCountMin = new byte[Classes];
    public byte[] m_nCountMax = new byte[Classes];
    public ushort[] m_nOverCount = new ushort[Classes];
    public int[] m_nOvergold = new int[Classes];
    public byte[,] m_nShopPercent = new byte[Classes, Canvases];
    public ushort[,] m_usSellMax = new ushort[Classes, Canvases];
    public ushort[,] m_usLevelCard = new ushort[Classes, Levels];
    public int[,] m_inLevelGold = new int[Classes, Levels];

    /// <summary>
    /// Needs separate passes because the stream carries the flat columns of all classes first, 25
    /// bytes per class, and the grids after them. Merging the loops would put the wrong bytes into
    /// the fields.
    /// </summary>
    public void ReadBin(BinaryReader reader)
    {
        for (var k = 0; k < Classes; k++)
        {
            m_nMaxLevel[k] = reader.ReadByte();
            m_nHelpGold[k] = reader.ReadUInt16();
            m_nHelpPoint[k] = reader.ReadUInt16();
            m_nHelpSizeMax[k] = reader.ReadByte();
            m_nHelpUserMax[k] = reader.ReadByte();
            m_nPlusShopShow[k] = reader.ReadByte();
            m_nShopBuy[k] = reader.ReadInt32();
            m_nShopSell[k] = reader.ReadInt32();
            m_nBankMax[k] = reader.ReadByte();
            m_nCountMin[k] = reader.ReadByte();
            m_nCountMax[k] = reader.ReadByte();
            m_nOverCount[k] = reader.ReadUInt16();
            m_nOvergold[k] = reader.ReadInt32();
        }
        for (var k = 0; k < Classes; k++)
        {
            for (var c = 0; c < Canvases; c++)
            {
                // Percent and sell limit alternate cell by cell, 3 bytes a pair, so one grid
                // cannot be filled before the other.
                m_nShopPercent[k, c] = reader.ReadByte();
                m_usSellMax[k, c] = reader.ReadUInt16();
            }
        }
        for (var k = 0; k < Classes; k++)
        {
            for (var l = 0; l < Levels; l++)
            {
                m_usLevelCard[k, l] = reader.ReadUInt16();
                m_inLevelGold[k, l] = reader.ReadInt32();
            }
        }
    }

    public void WriteBin(BinaryWriter writer)
    {
    }

    /// <summary>The price of <paramref name="usNowBuyCount"/> units of a class; the canvas does not enter it.</summary>
    public int GetBugsBuyGold(byte byCanvas, byte byClass, ushort usNowBuyCount) =>
        byClass is >= 1 and <= Classes ? usNowBuyCount * m_nShopBuy[byClass - 1] : 0;
}

/// <summary>
/// The layout shared by the friend-unit and item economy tables, one entry per canvas. Canvas (or kind)
/// numbers count from 1; a number outside the table prices at 0 rather than failing.
/// </summary>
public abstract class NetCodeCanvasBase : IWireRecord
{
    protected const int Canvases = UserConst.CANVAS_SIZE;

    public int[] m_nCashBuy = new int[Canvases];
    public byte[] m_nCashMulti = new byte[Canvases];
    public int[] m_nShopBuy = new int[Canvases];
    public byte[] m_nBuyMin = new byte[Canvases];
    public ushort[] m_nBuyMax = new ushort[Canvases];
    public byte[] m_nPlusShopShow = new byte[Canvases];
    public ushort[] m_nEnableSize = new ushort[Canvases];
    public int[] m_nGoldUse = new int[Canvases];
    public byte[,] m_nShopPercent = new byte[Canvases, Canvases];

    /// <summary>
    /// Takes 19 bytes per entry for the flat columns, then the square percent grid row by row, one
    /// byte a cell.
    /// </summary>
    public void ReadBin(BinaryReader reader)
    {
        for (var k = 0; k < Canvases; k++)
        {
            m_nCashBuy[k] = reader.ReadInt32();
            m_nCashMulti[k] = reader.ReadByte();
            m_nShopBuy[k] = reader.ReadInt32();
            m_nBuyMin[k] = reader.ReadByte();
            m_nBuyMax[k] = reader.ReadUInt16();
            m_nPlusShopShow[k] = reader.ReadByte();
            m_nEnableSize[k] = reader.ReadUInt16();
            m_nGoldUse[k] = reader.ReadInt32();
        }
        for (var k = 0; k < Canvases; k++)
        {
            for (var c = 0; c < Canvases; c++) m_nShopPercent[k, c] = reader.ReadByte();
        }
    }

    public void WriteBin(BinaryWriter writer)
    {
    }

    public int GetEnableGold(byte byCanvas) => InTable(byCanvas) ? m_nGoldUse[byCanvas - 1] : 0;

    /// <summary>
    /// Shuts out 0 as well as numbers above the table; without it, number 0 would index -1 and
    /// throw.
    /// </summary>
    protected static bool InTable(byte number) => number is >= 1 and <= Canvases;

    protected int BuyGold(byte number, ushort count) => InTable(number) ? count * m_nShopBuy[number - 1] : 0;

    /// <summary>The base cash price plus a step for every unit still below the enable size; 0 once past it.</summary>
    protected int BuyCash(byte number, ushort count)
    {
        if (!InTable(number)) return 0;
        // The ushort operands are subtracted as int, so the result can go negative, which the next
        // line relies on. With size 10, base 100 and step 5, a count of 7 leaves 3 and costs 115,
        // a count of 10 costs 100, and 11 gives -1 and costs 0.
        var left = m_nEnableSize[number - 1] - count;
        return left >= 0 ? m_nCashBuy[number - 1] + left * m_nCashMulti[number - 1] : 0;
    }
}

public sealed class NetCodeFriendBase : NetCodeCanvasBase
{
    public int GetBugsFriendBuyGold(byte byCanvas, ushort usNowBuyCount) => BuyGold(byCanvas, usNowBuyCount);

    public int GetFriendBuyCash(byte byCanvas, ushort usNowBuyCount) => BuyCash(byCanvas, usNowBuyCount);
}

/// <summary>
/// Rows are looked up by item kind, yet the table still has Canvases rows, so a kind above that
/// prices at 0.
/// </summary>
public sealed class NetCodeItemBase : NetCodeCanvasBase
{
    public int GetItemBuyGold(byte byKind, ushort usNowBuyCount) => BuyGold(byKind, usNowBuyCount);

    public int GetItemBuyCash(byte byKind, ushort usNowCount) => BuyCash(byKind, usNowCount);
}
