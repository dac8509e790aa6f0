using Vesk.Engine;

/// <summary>A level's description: the tile map it stands on and the unit list placed on it.</summary>
public sealed class GameLevelInfo : ScriptBehaviour
{
    public const string levelPrefabPath = "TileMap/Level/";

    public string mapPrefabName = "";
    public string mapUnitListname = "";

    /// <summary>A new copy of the ground template "TileMap/GameMap/" + <see cref="mapPrefabName"/>, with the template
    /// itself in <paramref name="asset"/>; none (and an error line naming the path) when there is no such template.</summary>
    public GameObject? GetMap(bool isEditor, out GameObject? asset)
    {
        var path = MapDataInfo.Folder + mapPrefabName;
        asset = Templates.Load(path);
        if (asset == null)
        {
            Log.Error("GetMap no map template: " + path);
            return null;
        }
        return Object.Instantiate(asset);
    }

    /// <summary>The text of the unit list "MapUnitLists/" + <see cref="mapUnitListname"/>, or none (with an error line).</summary>
    public string? GetUnitSet(bool isEditor)
    {
        var path = MapDycObjListInfo.Folder + mapUnitListname;
        var text = Resources.Exists(path) ? Resources.LoadText(path) : null;
        if (text == null) Log.Error("GetUnitSet no unit list: " + path);
        return text;
    }
}
