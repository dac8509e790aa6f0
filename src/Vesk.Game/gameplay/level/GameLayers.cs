using Vesk.Engine;

/// <summary>
/// The stage's physics layers beside the units' and bullets' (<see cref="UnitLayers"/>), and which of them meet:
/// bullets and shrapnel touch units and props only, so the ground, zones, items and effects never stop a shot.
/// </summary>
public static class GameLayers
{
    public const int GROUND_LAYER = 8;
    public const int PROP_LAYER = GroundTemplates.PropLayer;
    public const int ZONE_LAYER = 14;
    public const int ITEM_LAYER = 15;

    public static void ApplyCollisionMatrix()
    {
        foreach (var bullet in new[] { UnitLayers.ARMY_BULLET_LAYER, UnitLayers.ENEMY_BULLET_LAYER })
            for (var layer = 0; layer < 32; layer++)
            {
                var meets = layer is UnitLayers.ARMY_UNIT_LAYER or UnitLayers.ENEMY_UNIT_LAYER or PROP_LAYER;
                Physics.IgnoreLayerCollision(bullet, layer, !meets);
            }
    }

    /// <summary>Puts an object and everything below it on a layer.</summary>
    public static void SetLayerDeep(GameObject go, int layer)
    {
        go.Layer = layer;
        var t = go.transform;
        for (var i = 0; i < t.childCount; i++) SetLayerDeep(t.GetChild(i).gameObject, layer);
    }
}
