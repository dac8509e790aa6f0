using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

/// <summary>
/// The cell cursor of a tile map: each frame the pointer's ray from the main camera is cast against the ground's
/// own collider, and where it hits, <see cref="currentTileCoord"/> takes that cell and <see cref="selectionCube"/>
/// moves to it in cell numbers (its parent is scaled by the tile size). A ray that misses leaves both where they were.
/// </summary>
public sealed class TileMapMouse : ScriptBehaviour
{
    public Vector3 currentTileCoord;
    public Transform? selectionCube;

    TileMap? _tileMap;
    Collider? _collider;

    public TileMap? tileMap => _tileMap;

    protected override void Start()
    {
        _tileMap = GetComponent<TileMap>();
        _collider = GetComponent<MeshCollider>();
    }

    protected override void Update()
    {
        if (Camera.main is not { } camera || _tileMap == null || _tileMap.tileSize <= 0 || _collider == null) return;
        if (!_collider.Raycast(camera.ScreenPointToRay(Input.mousePosition), out var hit, float.PositiveInfinity)) return;
        var size = _tileMap.tileSize;
        currentTileCoord = new Vector3(MathF.Floor(hit.point.X / size), 0f, MathF.Floor(hit.point.Z / size));
        if (selectionCube != null && selectionCube.Alive()) selectionCube.localPosition = currentTileCoord;
    }
}
