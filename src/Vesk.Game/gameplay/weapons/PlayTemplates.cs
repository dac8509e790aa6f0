using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

/// <summary>
/// The templates of play: the bullet "Prefab/CommonBullet" and the shrapnel "Prefab/Shrapnel" (a trigger sphere of
/// radius 1 on the root, a kinematic body, a mesh), the spawner zone and the map item with their trigger and
/// component over the ground's shapes, and the day and night lights and skies under "Env/". Registered after the stage's own templates, whose zone and item shapes they build on.
/// </summary>
public static class PlayTemplates
{
    public const string DayLight = "Env/Day_DirLight";
    public const string NightLight = "Env/Night_DirLight";
    public const string DaySky = "Env/Materials/Skybox_Sunny01";
    public const string NightSky = "Env/Materials/Skybox_Night01";

    /// <summary>A zone's trigger spans three tiles a side, so the hero walks into it rather than onto a point.</summary>
    public static readonly Vector3 ZoneSize = new(192f, 60f, 192f);

    public static readonly Vector3 ItemSize = new(40f, 40f, 40f);

    public static void Register()
    {
        var bullets = new BulletFactory();
        Templates.Register(bullets.bulletPrefab, () => Projectile("CommonBullet", ProceduralMesh.Sphere(7f, 8, 6), new Color(255, 250, 120), isShrapnel: false));
        Templates.Register(bullets.shrapnelPrefab, () => Projectile("Shrapnel", ProceduralMesh.Sphere(1f, 12, 8), new Color(255, 140, 40, 110), isShrapnel: true));
        Decorate(TileMap.pathRegenPrefab + GroundTemplates.RegenZone, GameLayers.ZONE_LAYER, ZoneSize, new Vector3(0, ZoneSize.Y / 2f, 0), go => go.AddComponent<UnitRegen>());
        Decorate(TileMap.pathItemPrefab + GroundTemplates.ItemBox, GameLayers.ITEM_LAYER, ItemSize, new Vector3(0, ItemSize.Y / 2f, 0), go => go.AddComponent<GameItem>());
        Templates.Register(DayLight, () => Sun("Day_DirLight", new Color(255, 246, 226), 1.1f, new Vector3(50, -30, 0)));
        Templates.Register(NightLight, () => Sun("Night_DirLight", new Color(120, 140, 210), 0.55f, new Vector3(60, 40, 0)));
        Resources.RegisterText(DaySky, "color 120 176 232");
        Resources.RegisterText(NightSky, "color 18 22 48");
    }

    static GameObject Projectile(string name, Mesh mesh, Color colour, bool isShrapnel)
    {
        var go = new GameObject(name);
        var trigger = go.AddComponent<SphereCollider>();
        (trigger.radius, trigger.isTrigger) = (1f, true);
        var body = go.AddComponent<Rigidbody>();
        (body.isKinematic, body.useGravity) = (true, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = name, color = colour, renderQueue = isShrapnel ? 3000 : 2000 };
        if (isShrapnel) go.AddComponent<Shrapnel>();
        else go.AddComponent<Bullet>();
        return go;
    }

    // Wraps an already registered shape: a trigger box on its own layer and the component that reacts to it.
    static void Decorate(string path, int layer, Vector3 size, Vector3 centre, Action<GameObject> addComponent)
    {
        var shape = Templates.Load(path);
        Templates.Register(path, () =>
        {
            var go = shape != null ? Object.Instantiate(shape) : new GameObject(path[(path.LastIndexOf('/') + 1)..]);
            go.Name = path[(path.LastIndexOf('/') + 1)..];
            GameLayers.SetLayerDeep(go, layer);
            var box = go.AddComponent<BoxCollider>();
            (box.size, box.center, box.isTrigger) = (size, centre, true);
            addComponent(go);
            return go;
        });
    }

    static GameObject Sun(string name, Color colour, float intensity, Vector3 euler)
    {
        var go = new GameObject(name);
        var light = go.AddComponent<Light>();
        (light.type, light.color, light.intensity) = (LightType.Directional, colour, intensity);
        go.transform.rotation = Quat.Euler(euler);
        return go;
    }
}

/// <summary>Every template a stage plays with: the stage's own, then those of play.</summary>
public static class PlayAssets
{
    public static void Register()
    {
        StageAssets.Register();
        PlayTemplates.Register();
        HudTemplates.Register();
    }
}
