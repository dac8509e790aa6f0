/*
 * Builds effect objects in code from table rows, choosing shape and colour by the last part of
 * each row's path. Register hands Templates one factory per row, and EffectCellResorcesLoader.Init
 * loads by those same paths, so registration has to come first for Init to find them. Build picks
 * the bomb, a strike, a loop or a burst, and the helpers below it assemble the parts. Timing and
 * removal in play fall to ItemDeadSkill, DeadSkill and Effect.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

/// <summary>
/// One effect template per <c>EffectCell</c> row, at the row's path: looping particle marks, auras and trails for
/// the looping rows, one-shot bursts for the rest, a falling missile with two blasts (<see cref="ItemDeadSkill"/>) for
/// the bomb and a burst of clones (<see cref="DeadSkill"/>) for each support strike. Marks and auras also show a
/// flat disc, so they read on the ground.
/// </summary>
public static class EffectTemplates
{
    public const string BombBlast = "Fx_BombBlast";
    public const string StrikeBlast = "Fx_StrikeBlast";
    public const float MissileHeight = 240f;

    public static void Register(EffectCellTable table)
    {
        foreach (var row in table.m_table.Values)
        {
            var info = row;
            Templates.Register(info.effectPath, () => Build(info));
        }
    }

    static GameObject Build(EffectCellTable.EffectCellInfo info)
    {
        // Without a slash LastIndexOf gives -1, so the range starts at 0 and the whole path is the
        // name.
        var name = info.effectPath[(info.effectPath.LastIndexOf('/') + 1)..];
        var colour = ColourOf(name);
        // Both special names are tested before info.loop, so the row's loop flag does not change
        // what is built for them.
        if (name == BombBlast)
        {
            var go = new GameObject(name);
            var point = new GameObject("SpawnPoint");
            point.transform.SetParent(go.transform);
            point.transform.localPosition = new Vector3(0, MissileHeight, 0);
            var skill = go.AddComponent<ItemDeadSkill>();
            skill.spawnPoint = point.transform;
            // With the root at height 0, the fall of 240 at 400 a second takes about 0.6 s; the
            // second blast follows 0.4 s after the first.
            skill.missileSpeed = 400f;
            skill.pEffectTime = 0.4f;
            skill.fxMissile = Disc("Missile", colour, ProceduralMesh.Sphere(10f, 10, 8));
            skill.fxItemExp01 = Burst("Blast1", colour, 0.6f, 80);
            skill.fxItemExp02 = Burst("Blast2", new Color(255, 200, 80), 0.8f, 120);
            return go;
        }
        // Only the prefix counts, so a suffix can steer the colour: "Fx_StrikeBlastBlue" comes out
        // blue.
        if (name.StartsWith(StrikeBlast, StringComparison.Ordinal))
        {
            var go = new GameObject(name);
            var skill = go.AddComponent<DeadSkill>();
            // The particles live 0.5 s, within the 1 s fxEndTime after which DeadSkill destroys
            // each clone.
            skill.fxDeadSkill = Burst("StrikeBurst", colour, 0.5f, 12);
            (skill.xPosMin, skill.xPosMax, skill.zPosMin, skill.zPosMax, skill.yPos) = (-160f, 160f, -160f, 160f, 1f);
            (skill.fxScaleMin, skill.fxScaleMax) = (0.6f, 1.2f);
            return go;
        }
        if (info.loop)
        {
            var go = Looping(name, colour);
            if (name.Contains("Mark", StringComparison.Ordinal) || name.Contains("Aura", StringComparison.Ordinal) || name.Contains("ItemBox", StringComparison.Ordinal))
                AddDisc(go, colour);
            return go;
        }
        // The loader reads lifeTime as tenths of a second, so dividing by 20 gives half that time:
        // 10 means 1 s there and 0.5 s of particle life here. A value of 3 would give 0.15 and is
        // raised to 0.2.
        return Burst(name, colour, Math.Max(0.2f, info.lifeTime / 20f), 24);
    }

    /// <summary>
    /// The particle system must sit on the root, where GetNewData and Effect.Arm look for it to
    /// time and reuse a one-shot.
    /// </summary>
    static GameObject Burst(string name, Color colour, float life, int count)
    {
        var go = new GameObject(name);
        var p = go.AddComponent<ParticleSystem>();
        (p.loop, p.duration, p.startLifetime, p.startSpeed, p.startSize, p.startColor) = (false, 0.1f, life, 90f, 8f, colour);
        (p.emissionRate, p.shape, p.shapeRadius, p.gravityModifier) = (0f, ParticleShape.Sphere, 8f, 0f);
        p.bursts.Add(new ParticleBurst(0f, count));
        // Room for the one burst: a buffer of the default thousand per instance is what instances cost most.
        p.maxParticles = count;
        (p.useColorOverLifetime, p.colorOverLifetimeStart, p.colorOverLifetimeEnd) = (true, Color.White, new Color(255, 255, 255, 0));
        Draw(go, name);
        return go;
    }

    static GameObject Looping(string name, Color colour)
    {
        var go = new GameObject(name);
        var p = go.AddComponent<ParticleSystem>();
        (p.loop, p.duration, p.startLifetime, p.startSpeed, p.startSize, p.startColor) = (true, 1f, 0.8f, 20f, 5f, colour);
        (p.emissionRate, p.shape, p.shapeRadius) = (16f, ParticleShape.Sphere, 14f);
        // A rate of 16 living 0.8 s keeps about 13 alive.
        p.maxParticles = 32;
        Draw(go, name);
        return go;
    }

    static void Draw(GameObject go, string name) =>
        go.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material { name = name, renderQueue = Material.TransparentQueue };

    static GameObject Disc(string name, Color colour, Mesh mesh)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = name, color = colour };
        return go;
    }

    static void AddDisc(GameObject parent, Color colour)
    {
        var disc = Disc("Disc", colour with { A = 150 }, ProceduralMesh.Cylinder(26f, 1f, 20));
        // Disc makes a new material per call, so this changes no other object; the half-clear
        // colour needs the transparent queue to blend.
        disc.GetComponent<MeshRenderer>()!.sharedMaterial!.renderQueue = Material.TransparentQueue;
        disc.transform.SetParent(parent.transform);
        disc.transform.localPosition = new Vector3(0, 1.5f, 0);
    }

    /// <summary>
    /// The first match wins and case counts, so the order of tests matters: a name with both
    /// "Super" and "Item" is blue, not yellow.
    /// </summary>
    static Color ColourOf(string name)
    {
        if (name.Contains("Boss", StringComparison.Ordinal)) return new Color(230, 40, 60);
        if (name.Contains("Friend", StringComparison.Ordinal)) return new Color(80, 220, 120);
        if (name.Contains("Red", StringComparison.Ordinal) || name.Contains("Dead", StringComparison.Ordinal)) return new Color(220, 80, 50);
        if (name.Contains("Blue", StringComparison.Ordinal) || name.Contains("Super", StringComparison.Ordinal)) return new Color(90, 160, 255);
        if (name.Contains("Bomb", StringComparison.Ordinal) || name.Contains("Blast", StringComparison.Ordinal)) return new Color(255, 150, 40);
        if (name.Contains("Item", StringComparison.Ordinal) || name.Contains("Catch", StringComparison.Ordinal)) return new Color(250, 230, 90);
        return new Color(235, 235, 240);
    }
}
