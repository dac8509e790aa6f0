using System.Globalization;
using System.Numerics;
using Vesk.Engine;

/// <summary>A tile-map file: the grid's size, a tile per cell and the static props standing on it.</summary>
public sealed class MapDataInfo
{
    public const string Folder = "TileMap/GameMap/";
    const int PropFields = 11;

    /// <summary>A static prop: a template under "BuildObject/" with its placement.</summary>
    public sealed class StaticObjInfo
    {
        public string preFabName = "";
        public float posX, posY, posZ;
        public float scaX, scaY, scaZ;
        public float quaX, quaY, quaZ, quaW = 1f;

        public Vector3 Position => new(posX, posY, posZ);
        public Vector3 Scale => new(scaX, scaY, scaZ);
        public Quaternion Rotation => new(quaX, quaY, quaZ, quaW);
    }

    public ushort mapSizeX;
    public ushort mapSizeY;
    public ushort[] tileIndexs = Array.Empty<ushort>();
    public StaticObjInfo[] staticObjectList = Array.Empty<StaticObjInfo>();

    public MapDataInfo()
    {
    }

    /// <summary>The size and tiles of a tile map as it stands.</summary>
    public MapDataInfo(TileMap map)
    {
        mapSizeX = (ushort)map.size_x;
        mapSizeY = (ushort)map.size_z;
        tileIndexs = map.tileIndex == null ? new ushort[mapSizeX * mapSizeY] : (ushort[])map.tileIndex.Clone();
    }

    /// <summary>
    /// Reads "TileMap/GameMap/" + <paramref name="name"/>. False, with one error line and the record unchanged, for a
    /// missing file or line, a row shorter than the width, a tile above 63 or a short prop line; counts are checked
    /// against the lines present before anything is sized from them.
    /// </summary>
    public bool ReadGame(string name)
    {
        var text = StageText.Open(Folder + name);
        var size = text?.Fields(0, 2, "mapSizeX,mapSizeY");
        if (size == null) return false;
        var sx = StageText.UShort(size[0]);
        var sy = StageText.UShort(size[1]);
        if (sx == 0 || sy == 0)
        {
            Log.Info("");
            (mapSizeX, mapSizeY, tileIndexs, staticObjectList) = (sx, sy, Array.Empty<ushort>(), Array.Empty<StaticObjInfo>());
            return true;
        }
        if (!text!.HasLine(sy + 1L, "the prop count after " + sy.ToString(CultureInfo.InvariantCulture) + " rows")) return false;
        // Each row must hold the full width, so the grid can never outgrow the file.
        var rows = new string[sy][];
        for (var z = 0; z < sy; z++)
        {
            var row = text.Fields(1 + z, sx, "row " + z.ToString(CultureInfo.InvariantCulture));
            if (row == null) return false;
            rows[z] = row;
        }
        var tiles = new ushort[sx * sy];
        for (var z = 0; z < sy; z++)
            for (var x = 0; x < sx; x++)
            {
                var t = StageText.UShort(rows[z][x]);
                if (t > (int)TileMap.TileMapTile.BASE)
                    return text.Fail(1 + z, "tile index " + t.ToString(CultureInfo.InvariantCulture) + " at x = " + x.ToString(CultureInfo.InvariantCulture) + " is above 63");
                tiles[z * sx + x] = t;
            }
        var countLine = sy + 1;
        var count = StageText.Int(text.Fields(countLine, 1, "prop count")![0]);
        var props = Array.Empty<StaticObjInfo>();
        if (count > 0)
        {
            if (!text.HasLine((long)countLine + count, count.ToString(CultureInfo.InvariantCulture) + " props")) return false;
            props = new StaticObjInfo[count];
            for (var i = 0; i < count; i++)
            {
                var f = text.Fields(countLine + 1 + i, PropFields, "prop " + i.ToString(CultureInfo.InvariantCulture));
                if (f == null) return false;
                var rotation = StageText.Rotation(StageText.Float(f[7]), StageText.Float(f[8]), StageText.Float(f[9]), StageText.Float(f[10]));
                props[i] = new StaticObjInfo
                {
                    preFabName = f[0],
                    posX = StageText.Float(f[1]), posY = StageText.Float(f[2]), posZ = StageText.Float(f[3]),
                    scaX = StageText.Float(f[4]), scaY = StageText.Float(f[5]), scaZ = StageText.Float(f[6]),
                    quaX = rotation.X, quaY = rotation.Y, quaZ = rotation.Z, quaW = rotation.W,
                };
            }
        }
        (mapSizeX, mapSizeY, tileIndexs, staticObjectList) = (sx, sy, tiles, props);
        return true;
    }

    /// <summary>Tile maps are authored outside the game.</summary>
    public void Write(string name)
    {
    }

    public void ReadEditor(string name)
    {
    }
}
