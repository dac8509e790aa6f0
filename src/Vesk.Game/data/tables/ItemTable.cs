/*
 * Turns a row of text cells into an item record. The column enum gives both the cell each field is
 * read from and the column count passed to the base constructor.
 */
using static TableCell;

/// <summary>Items: map pick-ups, the bomb and the support items, by item id.</summary>
public sealed class ItemTable : DownloadableTable<ItemTable.ItemInfo>
{
    public enum TB_ITEM_COLUMN
    {
        /// <summary>
        /// Order is the cell order in a row: ID is 0 and BULLET_TYPE 7, which makes MAX 8, the
        /// count. A new column must go before MAX.
        /// </summary>
        ID, ITEM_TYPE, VALUE, USING_TIME, HELP_ID, MONEY, NAME, BULLET_TYPE, MAX,
    }

    public struct ItemInfo
    {
        public int id;
        public int itemType;
        public int itemValue;
        public int usingTime;
        public int helpUnitId;
        public int money;
        public string name;
        public int bulletType;

        public ItemInfo() => name = "";
    }

    public ItemTable() : base("ItemData", (int)TB_ITEM_COLUMN.MAX)
    {
    }

    public override ItemInfo ReadData(string[] array) => new()
    {
        id = Int(array[(int)TB_ITEM_COLUMN.ID]),
        itemType = Int(array[(int)TB_ITEM_COLUMN.ITEM_TYPE]),
        itemValue = Int(array[(int)TB_ITEM_COLUMN.VALUE]),
        usingTime = Int(array[(int)TB_ITEM_COLUMN.USING_TIME]),
        helpUnitId = Int(array[(int)TB_ITEM_COLUMN.HELP_ID]),
        money = Int(array[(int)TB_ITEM_COLUMN.MONEY]),
        name = array[(int)TB_ITEM_COLUMN.NAME],
        bulletType = Int(array[(int)TB_ITEM_COLUMN.BULLET_TYPE]),
    };
}
