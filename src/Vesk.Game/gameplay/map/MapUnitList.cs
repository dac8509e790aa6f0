/// <summary>The placed objects of a unit list as an authoring scene holds them.</summary>
public sealed class MapUnitList : Vesk.Engine.ScriptBehaviour
{
    public List<MapPlaceUnit> mapPlaceObjList = new();
}
