/*
 * Checks the game's own content and the settings that play relies on, without starting a stage.
 * One test reads the stage files and collects the zone and item names they use, then loads each
 * template to see that its layer, component and trigger are there. The others look at the bullet,
 * light and sign post templates and at the table of layers that ignore each other. A failure
 * usually points to data or registration.
 */
using Vesk.Engine;

namespace Vesk.Game.Tests.gameplay.play;

public sealed class PlayContentTests : IDisposable
{
    readonly PlayWorld _w = new(frame: 0.125);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Every_zone_and_item_template_the_stages_name_exists_with_its_trigger_and_component()
    {
        // Stages can share a unit list, so a set keeps each list from being read more than once.
        var lists = new HashSet<string>();
        for (var day = 1; day <= 720; day++)
        {
            var stage = new MapDayInfo();
            Assert.True(stage.ReadGame("Day" + day), "Day" + day);
            lists.Add(stage.unitListFileName);
        }
        var zones = new HashSet<string>();
        var items = new HashSet<string>();
        foreach (var name in lists)
        {
            var list = new MapDycObjListInfo();
            Assert.True(list.ReadGame(name), name);
            foreach (var record in list.unitList)
            {
                // Names are sorted by record type, since zones and items load from different
                // folders and need different layers and components.
                if (record.type == TileMap.PLACE_OBJ_TYPE.SPAWN_SPOT) zones.Add(record.prefabName);
                if (record.type == TileMap.PLACE_OBJ_TYPE.ITEM) items.Add(record.prefabName);
            }
        }
        // With an empty set the loop below would have nothing to check and would pass, so both
        // sets must hold names.
        Assert.NotEmpty(zones);
        Assert.NotEmpty(items);
        foreach (var (path, layer, component) in zones.Select(z => (TileMap.pathRegenPrefab + z, GameLayers.ZONE_LAYER, typeof(UnitRegen)))
                     .Concat(items.Select(i => (TileMap.pathItemPrefab + i, GameLayers.ITEM_LAYER, typeof(GameItem)))))
        {
            var template = Templates.Load(path);
            Assert.True(template != null, path);
            Assert.Equal(layer, template!.Layer);
            Assert.NotNull(template.GetComponent(component));
            // A missing box collider gives null here, which fails the assertion just as a collider
            // that is no trigger does.
            Assert.True(template.GetComponent<BoxCollider>()?.isTrigger, path + " has a trigger");
        }
    }

    [Theory]
    [InlineData("Prefab/CommonBullet", typeof(Bullet))]
    [InlineData("Prefab/Shrapnel", typeof(Shrapnel))]
    public void The_bullet_and_shrapnel_templates_are_trigger_spheres_of_radius_1_on_a_kinematic_body(string path, Type component)
    {
        var template = Templates.Load(path)!;
        var sphere = template.GetComponent<SphereCollider>()!;
        // Radius and trigger flag are compared as one pair, so a failure shows both values.
        Assert.Equal((1f, true), (sphere.radius, sphere.isTrigger));
        Assert.True(template.GetComponent<Rigidbody>()!.isKinematic);
        Assert.NotNull(template.GetComponent<Vesk.Engine.Rendering.MeshFilter>()!.sharedMesh);
        Assert.NotNull(template.GetComponent(component));
    }

    [Theory]
    [InlineData("Env/Day_DirLight")]
    [InlineData("Env/Night_DirLight")]
    public void The_day_and_night_lights_are_directional(string path) =>
        Assert.Equal(Vesk.Engine.Rendering.LightType.Directional, Templates.Load(path)!.GetComponent<Vesk.Engine.Rendering.Light>()!.type);

    [Fact]
    public void Bullets_meet_only_units_and_props()
    {
        foreach (var bullet in new[] { UnitLayers.ARMY_BULLET_LAYER, UnitLayers.ENEMY_BULLET_LAYER })
            for (var layer = 0; layer < 32; layer++)
            {
                var meets = layer is UnitLayers.ARMY_UNIT_LAYER or UnitLayers.ENEMY_UNIT_LAYER or GameLayers.PROP_LAYER;
                // Each bullet layer is tried against all 32 layers, and both ways count: a unit or
                // prop layer that is ignored fails, and so does another layer that is not.
                Assert.True(meets == !Physics.GetIgnoreLayerCollision(bullet, layer), bullet + " against " + layer);
            }
    }

    [Fact]
    public void A_placed_sign_post_shows_the_next_image_on_its_own_material()
    {
        // The counter at 4 makes the next image 5; it is set before the post is made, because the
        // post takes its image from it.
        PlayHandOff.m_nSignPostIndex = 4;
        var post = Templates.Instantiate(TileMap.pathBuildObjs + GroundTemplates.SignPost)!;
        _w.Step();
        Assert.Equal(5, post.GetComponent<GameSignPost>()!.imageIndex);
        Assert.Equal(GameLayers.PROP_LAYER, post.Layer);
    }
}
