/// <summary>A stage file: whether the stage is played at night and the names of its tile map and unit list.</summary>
public sealed class MapDayInfo
{
    public const string Folder = "TileMap/Level/";

    public bool isNight;
    public string tileMapFileName = "";
    public string unitListFileName = "";

    public MapDayInfo()
    {
    }

    public MapDayInfo(string tileMapName, string unitListName, bool night)
    {
        tileMapFileName = tileMapName;
        unitListFileName = unitListName;
        isNight = night;
    }

    /// <summary>Reads "TileMap/Level/" + <paramref name="name"/>: one line "isNight,tileMap,unitList", the last field
    /// running to the end of the file. False, with one error line and the record unchanged, when it cannot be read.</summary>
    public bool ReadGame(string name)
    {
        var text = StageText.Open(Folder + name);
        var fields = text?.Fields(0, 3, "isNight,tileMapFileName,unitListFileName");
        if (fields == null) return false;
        isNight = StageText.Flag(fields[0]);
        tileMapFileName = fields[1];
        unitListFileName = fields[2];
        return true;
    }

    /// <summary>Stage files are authored outside the game.</summary>
    public void Write(string name)
    {
    }

    public void ReadEditor(string name)
    {
    }
}
