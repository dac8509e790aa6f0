using System.Globalization;
using Vesk.Engine;
using Vesk.Engine.Rendering;

/// <summary>
/// The authoring scene's component of a unit list: its lights and skies, the units placed under <see cref="unitRoot"/>
/// and which of them hold friends or are bosses. Unit lists are written outside the game, so saving and loading do
/// nothing here.
/// </summary>
public sealed class MapCreater : ScriptBehaviour
{
    public string unitListPrefName = "";
    public GameObject? dayLight, nightLight;
    public Material? daySkyBox, nightSkyBox;
    public GameObject? mouseBox;
    public GameObject? unitRoot;
    public GameObject? saveuUnitlistInfoPrefab;
    public GameObject? oldMap;
    public TileMap? poc;
    public GameObject?[] friendHaveUnit = Array.Empty<GameObject?>();
    public GameObject?[] bossUnits = Array.Empty<GameObject?>();
    public bool isNight;

    protected override void Start()
    {
        if (poc != null && poc.Alive()) poc.GetComponent<NavMeshSurface>()?.BuildNavMesh();
    }

    /// <summary>When the list's holder indexes hold <paramref name="index"/>: the child of that number of
    /// <see cref="unitRoot"/> goes to <c>friendHaveUnit[count]</c> and <paramref name="count"/> grows by one.</summary>
    public void SetFirendsInfo(MapDycObjListInfo info, object obj, int index, ref int count) =>
        Mark(info.haveFriendUnitIndexs, friendHaveUnit, nameof(friendHaveUnit), index, ref count);

    /// <summary>The same with the boss indexes, into <see cref="bossUnits"/>.</summary>
    public void SetBossInfo(MapDycObjListInfo info, object obj, int index, ref int count) =>
        Mark(info.bossUnitIndexs, bossUnits, nameof(bossUnits), index, ref count);

    // An index without a child or a count past the array is refused with one error line; nothing changes.
    void Mark(List<int> indexes, GameObject?[] into, string what, int index, ref int count)
    {
        if (!indexes.Contains(index)) return;
        var root = unitRoot != null && unitRoot.Alive() ? unitRoot.transform : null;
        if (root == null || index < 0 || index >= root.childCount)
        {
            Log.Error("MapCreater " + what + ": no unit number " + index.ToString(CultureInfo.InvariantCulture) + " under the unit root");
            return;
        }
        if (into == null || count < 0 || count >= into.Length)
        {
            Log.Error("MapCreater " + what + ": entry " + count.ToString(CultureInfo.InvariantCulture) + " is past the " + (into?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " entries");
            return;
        }
        into[count] = root.GetChild(index).gameObject;
        count++;
    }

    /// <summary>Destroys every child of <see cref="unitRoot"/>.</summary>
    public void DestroyUnitObjects()
    {
        if (unitRoot == null || !unitRoot.Alive()) return;
        var root = unitRoot.transform;
        for (var i = root.childCount - 1; i >= 0; i--) Object.Destroy(root.GetChild(i).gameObject);
    }

    public void SaveUnitList(string name)
    {
    }

    public void EditorLoadUnit(MapDycObjListInfo info)
    {
    }
}
