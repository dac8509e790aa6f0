using System.Globalization;
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

/// <summary>
/// The unit templates "Char/Unit/Bugs_&lt;id&gt;/Bugs_&lt;id&gt;" for every hero, support unit, enemy and house, and the
/// followers "Char/Unit/Friends_401" to "Friends_412": a solid collider and a kinematic body on the root, the unit
/// animator, a navigation agent on enemies, a procedural bug (its legs follow the pose) under a skinned mesh renderer,
/// and "shotPoint" in front. Materials "Char/Unit/&lt;name&gt;/Materials/&lt;name&gt;_1" (player side) and "_2" (enemy side).
/// </summary>
public static class UnitTemplates
{
    public const string ShotPoint = "shotPoint";
    public const float ShotHeight = 18f;

    /// <summary>
    /// The second argument is a count, not an end: 101 to 112 here, 201 to 206 and 401 to 412
    /// below.
    /// </summary>
    public static readonly int[] HeroIds = Enumerable.Range(101, 12).ToArray();
    public static readonly int[] SupportIds = Enumerable.Range(201, 6).ToArray();
    public static readonly int[] FollowerIds = Enumerable.Range(401, 12).ToArray();

    public static string BugName(int id) => "Bugs_" + id.ToString(CultureInfo.InvariantCulture);

    public static string FollowerName(int id) => "Friends_" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The template path of a unit name.</summary>
    public static string PathOf(string name) => TileMap.pathUnits + name + "/" + name;

    /// <summary>
    /// For "Bugs_104" on the enemy side the path ends in "Bugs_104/Materials/Bugs_104_2".
    /// </summary>
    public static string MaterialPath(string name, bool playerSide) => TileMap.pathUnits + name + "/Materials/" + name + (playerSide ? "_1" : "_2");

    /// <summary>Registers every unit template; enemy and house ids come from the loaded tables.</summary>
    public static void Register(IEnumerable<int> enemyIds, IEnumerable<int> houseIds)
    {
        foreach (var id in HeroIds.Concat(SupportIds)) Add(BugName(id), Kind.Player, id);
        foreach (var id in FollowerIds) Add(FollowerName(id), Kind.Player, id);
        foreach (var id in enemyIds) Add(BugName(id), Kind.Enemy, id);
        foreach (var id in houseIds) Add(BugName(id), Kind.House, id);
    }

    /// <summary>
    /// Decides the layer, collider, colour and meshes, and whether there is an agent or a rig. A
    /// house counts as enemy side: it gets the enemy layer and the "_2" material.
    /// </summary>
    enum Kind { Player, Enemy, House }

    static void Add(string name, Kind kind, int id)
    {
        var playerSide = kind == Kind.Player;
        var material = MaterialPath(name, playerSide);
        Resources.RegisterText(material, "color " + ColourText(kind, id));
        Templates.Register(PathOf(name), () => Build(name, kind, material));
    }

    /// <summary>
    /// Gives "r g b" text, shaded by the id's remainder of 12, so ids 12 apart within a kind share
    /// a colour. Player 104 has remainder 8 and gives "124 168 230". With remainders up to 11 no
    /// channel passes 230.
    /// </summary>
    static string ColourText(Kind kind, int id)
    {
        var k = id % 12;
        var (r, g, b) = kind switch
        {
            Kind.Player => (60 + k * 8, 120 + k * 6, 230),
            Kind.Enemy => (220, 60 + k * 9, 40 + k * 5),
            _ => (150 + k * 6, 70, 50),
        };
        return r.ToString(CultureInfo.InvariantCulture) + " " + g.ToString(CultureInfo.InvariantCulture) + " " + b.ToString(CultureInfo.InvariantCulture);
    }

    static GameObject Build(string name, Kind kind, string materialPath)
    {
        var go = new GameObject(name) { Layer = kind == Kind.Player ? UnitLayers.ARMY_UNIT_LAYER : UnitLayers.ENEMY_UNIT_LAYER };
        var material = Material.Load(materialPath);
        var dark = new Material { name = name + " dark", color = new Color(40, 34, 30) };
        if (kind == Kind.House)
        {
            var c = go.AddComponent<SphereCollider>();
            (c.center, c.radius) = (new Vector3(0, 20, 0), 26f);
        }
        else
        {
            var c = go.AddComponent<CapsuleCollider>();
            (c.center, c.radius, c.height) = (new Vector3(0, 16, 0), 16f, 40f);
            // Lays the capsule along z, the long axis of the body mesh (22 against 15 and 11).
            c.direction = 2;
        }
        var body = go.AddComponent<Rigidbody>();
        (body.isKinematic, body.useGravity) = (true, false);
        go.AddComponent<Animator>().runtimeAnimatorController = UnitAnimator.Controller;
        if (kind == Kind.Enemy)
        {
            // The speed set here is only a starting value; UnitAssembly.Make replaces it with the
            // unit's own unitSpeed.
            var agent = go.AddComponent<NavMeshAgent>();
            (agent.radius, agent.speed) = (14f, 50f);
        }
        // The bug's height of 16 is repeated as the rest height in BugRig.LateUpdate, so change
        // both together. A house's mound is centred on the ground, which leaves its lower half
        // below it.
        var skin = Child(go, "Body", kind == Kind.House ? new Vector3(0, 0, 0) : new Vector3(0, 16, 0));
        var renderer = skin.AddComponent<SkinnedMeshRenderer>();
        renderer.sharedMesh = kind == Kind.House ? Meshes.Mound : Meshes.Body;
        renderer.sharedMaterial = material;
        if (kind != Kind.House)
        {
            Part(go, "Head", Meshes.Head, dark, new Vector3(0, 18, 22));
            var rig = go.AddComponent<BugRig>();
            rig.body = skin.transform;
            rig.legs = new Transform[6];
            for (var i = 0; i < 6; i++)
            {
                // Even legs go to negative x and odd ones to positive x. The integer division i /
                // 2 makes three pairs at z -10, 0 and 10: leg 5 lands at x 12, z 10.
                var side = i % 2 == 0 ? -1f : 1f;
                rig.legs[i] = Part(go, "Leg" + i.ToString(CultureInfo.InvariantCulture), Meshes.Leg, dark, new Vector3(side * 12f, 8f, -10f + i / 2 * 10f)).transform;
            }
        }
        else
        {
            Part(go, "Door", Meshes.Head, dark, new Vector3(0, 10, 22));
        }
        // On a bug, z 30 is the front of the head, centred at 22 with radius 8, so the point lies
        // at its tip.
        Child(go, ShotPoint, new Vector3(0, ShotHeight, 30));
        return go;
    }

    static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform);
        go.transform.localPosition = at;
        return go;
    }

    static GameObject Part(GameObject parent, string name, Mesh mesh, Material? material, Vector3 at)
    {
        var go = Child(parent, name, at);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>The shapes, made once and shared by every template.</summary>
    internal static class Meshes
    {
        // Detailed for the stage camera (a 55 degree view from about 810 away): as many slices as keep the widest
        // outline within half a pixel, and no more, since every vertex costs on every unit.
        const float ViewDistance = 810f, FieldOfView = 55f;

        public static readonly Mesh Body = Scaled(Round(1f, 22f), new Vector3(15, 11, 22));
        public static readonly Mesh Mound = Scaled(Round(1f, 34f), new Vector3(30, 34, 30));
        public static readonly Mesh Head = Round(8f, 8f);
        public static readonly Mesh Leg = ProceduralMesh.Box(new Vector3(16, 3, 3));

        static Mesh Round(float radius, float widest)
        {
            var slices = ProceduralMesh.SlicesFor(widest, ViewDistance, FieldOfView);
            return ProceduralMesh.Sphere(radius, slices, ProceduralMesh.StacksFor(slices));
        }

        /// <summary>
        /// Changes the mesh it is given and returns it, so pass a freshly made one. Uneven scaling
        /// tilts the normals and alters the extent, hence both recalculations.
        /// </summary>
        static Mesh Scaled(Mesh mesh, Vector3 scale)
        {
            var v = mesh.vertices;
            for (var i = 0; i < v.Length; i++) v[i] *= scale;
            mesh.vertices = v;
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}

/// <summary>Moves a procedural bug with its animator's pose: the body bobs, recoils and falls, the legs swing.</summary>
public sealed class BugRig : ScriptBehaviour
{
    public Transform? body;
    public Transform[] legs = Array.Empty<Transform>();

    Animator? _animator;

    /// <summary>
    /// Each frame's pose is written over the last one from fixed rest values, not added to it, so
    /// nothing drifts. It does nothing until body is set and an Animator is found on the same
    /// object.
    /// </summary>
    protected override void LateUpdate()
    {
        _animator ??= GetComponent<Animator>();
        if (_animator == null || body == null) return;
        var pose = _animator.pose;
        // A full fall (1) lowers the body from 16 to 6, and a full recoil moves it 4 back along z.
        body.localPosition = new Vector3(0, 16f + pose.bob * 3f - pose.fall * 10f, -pose.recoil * 4f);
        // The third argument is the roll about z in radians: a full fall tips the body 1.4, about
        // 80 degrees, onto its side.
        body.localRotation = Quaternion.CreateFromYawPitchRoll(0, 0, pose.fall * 1.4f);
        for (var i = 0; i < legs.Length; i++)
        {
            // Even and odd legs are on opposite sides, as Build places them, so the two sides
            // swing against each other, by up to 0.6 radians for a legSwing of 1.
            var phase = i % 2 == 0 ? pose.legSwing : -pose.legSwing;
            legs[i].localRotation = Quaternion.CreateFromYawPitchRoll(phase * 0.6f, 0, 0);
        }
    }
}
