/*
 * Checks the effect library, its pool of one-shot effects, and the scripts that pull particles or
 * spawn blasts, all in a stepped StageWorld. The library has to be given Init before it hands
 * anything out. A one-shot switches itself off when its particles are done and goes back to the
 * pool, and the next request takes it from there. Time advances only through the world's steps of
 * 0.1 s, so the frame counts in the tests are worked out from durations. FxMarker and FxMade are
 * put on templates so that their clones can be found and counted.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Object = Vesk.Engine.Object;

namespace Vesk.Game.Tests.gameplay;

/// <summary>
/// Has no behaviour of its own. Clones of a template that carries it can be found by type, whatever
/// else is in the scene.
/// </summary>
public sealed class FxMarker : ScriptBehaviour
{
}

/// <summary>Counts the copies made of the template it is put on.</summary>
public sealed class FxMade : ScriptBehaviour
{
    /// <summary>
    /// Static, so it outlives a test and has to be set to 0 before each count.
    /// </summary>
    public static int Count;

    protected override void Awake() => Count++;
}

public sealed class EffectLibraryTests : IDisposable
{
    readonly StageWorld _world = new();
    readonly EffectCellResorcesLoader _library = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Without_rows_nothing_loads_and_every_request_is_none_with_the_line()
    {
        // The table has to be emptied before Init, which is where the library reads its rows. The
        // boss effect is requested by id 1 too, which is why the same line is expected twice.
        BugsTableFactory.Instance.effectCell.m_table.Clear();
        _library.Init();
        Assert.Empty(_library.resorcesData);
        Assert.Null(_library.GetNewData(1));
        Assert.Null(_library.GetBossEffect());
        Assert.Equal(new[] { "Don' find resorces effectID:1", "Don' find resorces effectID:1" }, _world.Log.Errors);
    }

    [Fact]
    public void Two_requests_give_two_instances_carrying_the_rows_settings()
    {
        _library.Init();
        Assert.Equal(BugsTableFactory.Instance.effectCell.GetDataRow(), _library.resorcesData.Count);
        var a = _library.GetNewData(2)!;
        var b = _library.GetNewData(2)!;
        Assert.NotSame(a, b);
        var effect = a.GetComponent<Effect>()!;
        Assert.Equal((2, false, false, true, 1.2f), (effect.id, effect.loop, effect.followDead, effect.overLap, effect.lifeTime));
        // After the release the templates are gone, so an id that worked a moment ago gives null.
        _library.Relese();
        Assert.Null(_library.GetNewData(2));
    }

    [Fact]
    public void A_one_shot_leaves_play_after_its_duration_and_start_lifetime_while_a_loop_stays()
    {
        _library.Init();
        var once = _library.GetUnitDeadEffect()!;
        var loop = _library.GetBossEffect()!;
        var particles = once.GetComponent<ParticleSystem>()!;
        // The time in play is the emission time plus the life of a last particle, turned into
        // whole frames. The checks leave room for rounding: still on one frame before the end, off
        // by two frames after it.
        var frames = (int)Math.Round((particles.duration + particles.startLifetime) / StageWorld.Frame);
        _world.Step(frames - 1);
        Assert.True(once.activeInHierarchy);
        Assert.True(particles.particleCount > 0);
        _world.Step(3);
        Assert.False(once.activeInHierarchy);
        Assert.Equal(0, particles.particleCount);
        // The search finds active objects, so a kept effect is out of sight without having been
        // destroyed.
        Assert.DoesNotContain(particles, Object.FindObjectsOfType<ParticleSystem>());
        _world.Step(30);
        Assert.True(loop.Alive() && loop.activeInHierarchy);
        // A loop does not come back to the pool, so a second request must give another object
        // while the first plays on.
        Assert.NotSame(loop, _library.GetBossEffect());
    }

    [Fact]
    public void A_kept_one_shot_comes_back_reset_as_new_and_a_lost_one_is_replaced()
    {
        _library.Init();
        var template = _library.resorcesData[2].transform;
        var holder = new GameObject("Holder");
        var first = _library.GetUnitDeadEffect()!;
        // Parent, place, rotation, scale and lifetime are all changed, so the checks after reuse
        // show that each is set back from the template.
        first.transform.SetParent(holder.transform);
        first.transform.position = new Vector3(50, 3, -70);
        first.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        first.transform.localScale = new Vector3(4f);
        first.GetComponent<Effect>()!.lifeTime = 99f;
        // 12 frames are more than one life of 7. The effect comes back although its lifeTime was
        // set to 99, so the end of play follows the particles and not that field.
        _world.Step(12);

        var again = _library.GetUnitDeadEffect()!;
        Assert.Same(first, again);
        var particles = again.GetComponent<ParticleSystem>()!;
        Assert.True(again.activeInHierarchy && particles.isPlaying);
        Assert.Equal((0, 0f), (particles.particleCount, particles.time));
        Assert.Null(again.transform.parent);
        Assert.Equal((template.position, template.rotation, template.localScale), (again.transform.position, again.transform.rotation, again.transform.localScale));
        Assert.Equal(1.2f, again.GetComponent<Effect>()!.lifeTime);
        // Two frames are enough to show that the reused system emits again, and the ten after them
        // that it ends again.
        _world.Step(2);
        Assert.True(particles.particleCount > 0);
        _world.Step(10);
        Assert.False(again.activeInHierarchy);

        // A kept one that went with its scene is never handed out.
        Object.Destroy(again);
        // The destruction takes effect during the step. After it the pool still has to cope with
        // an entry that is no longer alive.
        _world.Step();
        var fresh = _library.GetUnitDeadEffect()!;
        Assert.True(fresh.Alive() && fresh.activeInHierarchy);
        Assert.NotSame(again, fresh);
        _library.Relese();
        // The effect was in play when the library was released. At the end of its life it must be
        // destroyed and not kept.
        _world.Step(12);
        Assert.False(fresh.Alive());
        Assert.Empty(_world.Log.Errors);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(3, 5)]
    [InlineData(2, 9)]
    public void Requests_over_time_each_get_a_live_instance_of_their_own_and_the_pool_stops_growing(int perBurst, int everyFrames)
    {
        _library.Init();
        var handedOut = new List<GameObject>();
        var ever = new HashSet<GameObject>();
        var grewAt = 0;
        for (var frame = 0; frame < 200; frame++)
        {
            // Instances that have switched off may be handed out again, so they leave the list.
            // Whatever remains is in play and must not be given out twice.
            handedOut.RemoveAll(go => !go.activeInHierarchy);
            if (frame % everyFrames == 0)
                for (var i = 0; i < perBurst; i++)
                {
                    var go = _library.GetUnitDeadEffect()!;
                    Assert.True(go.Alive() && go.activeInHierarchy);
                    Assert.DoesNotContain(go, handedOut);
                    go.transform.position = new Vector3(frame, 0, i);
                    handedOut.Add(go);
                    // Remembers the last frame in which an unseen instance appeared. After the
                    // first lives have ended this must stop moving.
                    if (ever.Add(go)) grewAt = frame;
                }
            _world.Step();
        }
        // One life is 7 frames: the pool holds what one life of requests needs and then only goes round.
        Assert.InRange(grewAt, 0, 20);
        // The upper bound is the bursts that can overlap within 8 frames, using whole-number
        // division. For 3 every 5 frames that is 3 × (8 / 5 + 1) = 6, and for 2 every 9 frames 2 ×
        // (0 + 1) = 2.
        Assert.InRange(ever.Count, perBurst, perBurst * (8 / everyFrames + 1));
        Assert.Empty(_world.Log.Errors);
    }

    /// <summary>
    /// From nothing the copies grow 1, 2, 3, 4, 6, 9, 13: the fifth request finds 4 made and adds
    /// 2, the seventh finds 6 and adds 3, the tenth finds 9 and adds 4. So 5 at once leave one
    /// spare, and 6 at once use it without another copy.
    /// </summary>
    [Theory]
    // at once, copies made: each time none is kept, half as many as were made (at least one), the spares kept off
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(5, 6)]
    [InlineData(6, 6)]
    [InlineData(7, 9)]
    [InlineData(10, 13)]
    public void A_one_shot_found_with_none_kept_grows_by_half_of_what_was_made_and_the_spares_wait_switched_off(int atOnce, int made)
    {
        _library.Init();
        _library.resorcesData[2].AddComponent<FxMade>();
        // Set to 0 after the counter is put on the template, so an Awake of the template itself
        // does not count as a copy.
        FxMade.Count = 0;
        // The later rounds must find everything they need in the pool, so the number made stays
        // the same in all three.
        for (var round = 0; round < 3; round++)
        {
            var live = Enumerable.Range(0, atOnce).Select(_ => _library.GetNewData(2)!).ToList();
            Assert.Equal(atOnce, live.Distinct().Count());
            Assert.All(live, go => Assert.True(go.activeInHierarchy));
            Assert.Equal(made, FxMade.Count);
            // Only the ones handed out play.
            _world.Step();
            Assert.Equal(atOnce, Object.FindObjectsOfType<ParticleSystem>().Length);
            // The next round may start only when every effect is off and kept. Otherwise it would
            // find too few and make more.
            _world.StepUntil(() => live.All(go => !go.activeInHierarchy), 50, "every one-shot kept");
        }
        // Every spare is handed out before another is made.
        var all = Enumerable.Range(0, made).Select(_ => _library.GetNewData(2)!).ToList();
        Assert.Equal(made, all.Distinct().Count());
        Assert.Equal(made, FxMade.Count);
        Assert.Empty(_world.Log.Errors);
    }

    /// <summary>
    /// A missing bullet row leads to a request for effect 0, so the error names id 0 and not the
    /// bullet type that was asked for.
    /// </summary>
    [Theory]
    [InlineData("shot")]
    [InlineData("impact")]
    [InlineData("fly")]
    [InlineData("spread")]
    public void A_bullet_type_without_a_row_logs_id_0(string getter)
    {
        _library.Init();
        var made = getter switch
        {
            "shot" => _library.BulletShotEffect(99),
            "impact" => _library.BulletDemageEffect(99),
            "fly" => _library.BulletFlyEffect(99, true),
            _ => _library.BulletShrapnelEffect(1),
        };
        Assert.Null(made);
        Assert.Equal("Don' find resorces effectID:0", Assert.Single(_world.Log.Errors));
    }

    /// <summary>
    /// Here a missing effect is a normal answer: null and no error line, unlike the bullet getters.
    /// Item 151 and bullet 3 show that the same getters do deliver when a row has an effect.
    /// </summary>
    [Fact]
    public void Event_and_item_rows_without_an_effect_give_none_quietly()
    {
        _library.Init();
        Assert.Null(_library.GetBGEffect(InGameEnum.BG_EFFECT_TYPE.FRIEND_HAVE_ARMY));
        Assert.Null(_library.ItemBoomEffect(1));
        Assert.Null(_library.GetItemBoxEffect(999));
        Assert.NotNull(_library.GetItemBoxEffect(151));
        Assert.NotNull(_library.BulletFlyEffect(3, false));
        Assert.Empty(_world.Log.Errors);
    }

    [Theory]
    [InlineData(151)]
    [InlineData(101)]
    [InlineData(105)]
    public void The_bomb_and_strike_blasts_from_the_library_burst_and_clean_up(int item)
    {
        _library.Init();
        var blast = _library.ItemBoomEffect(item)!;
        blast.transform.position = new Vector3(300, 0, 300);
        var most = 0;
        for (var frame = 0; frame < 120; frame++)
        {
            _world.Step();
            // The highest count is kept because a burst may start and end anywhere within the 120
            // frames.
            most = Math.Max(most, Object.FindObjectsOfType<ParticleSystem>().Length);
        }
        Assert.True(most >= 1);
        _world.Step(40);
        Assert.Empty(Object.FindObjectsOfType<ParticleSystem>());
        Object.Destroy(blast);
        _world.Step();
        // The missile must go with the blast. One left behind would stay visible as a mesh after
        // the particles are gone.
        Assert.DoesNotContain(Object.FindObjectsOfType<MeshRenderer>(), r => r.Name.StartsWith("Missile", StringComparison.Ordinal));
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void A_pulled_particle_within_0_2_of_the_target_dies_in_that_frame()
    {
        var target = new GameObject("Target").transform;
        target.position = new Vector3(10, 0, 0);
        var go = new GameObject("Pulled");
        // No emission and no start on waking, so the two particles set below are the whole content
        // of the system.
        var system = go.AddComponent<ParticleSystem>();
        (system.playOnAwake, system.loop, system.emissionRate, system.startSpeed) = (false, false, 0f, 1f);
        go.AddComponent<ParticleAttraction>().target = target;
        // One frame for the components to start before the particles are put in.
        _world.Step();
        system.SetParticles(new[]
        {
            // Pulled by (1 / (5 + 0.2) + 0.1) × 0.1 s: about 0.03 nearer, well within 0.2.
            new Particle { position = new Vector3(10.05f, 0, 0), remainingLifetime = 5f, startLifetime = 0.1f },
            new Particle { position = new Vector3(-20f, 0, 0), remainingLifetime = 5f, startLifetime = 0.1f },
        }, 2);
        _world.Step();
        // Larger than the two particles set, so the returned count shows how many are alive and is
        // not cut off by the buffer.
        var left = new Particle[4];
        Assert.Equal(1, system.GetParticles(left));
        // The near particle is gone and the survivor has moved from -20 towards the target. Both
        // had 5 s left, so age is not the reason.
        Assert.True(left[0].position.X > -20f);
        // The object turns to face the target: it stands left of x = 10, so its forward direction
        // must have a positive X.
        Assert.Equal(target.position.X - go.transform.position.X > 0 ? 1f : -1f, MathF.Sign(go.transform.forward.X));
    }

    [Fact]
    public void A_dead_skill_makes_a_clone_about_every_frame_for_3_s_each_living_1_s()
    {
        Templates.Register("Test/Spark", () => new GameObject("Spark").AddComponent<FxMarker>().gameObject);
        var skill = new GameObject("Blast").AddComponent<DeadSkill>();
        skill.fxDeadSkill = Templates.Load("Test/Spark");
        // A fixed seed makes the random placing and scaling of the clones repeatable.
        skill.randomSeed = 7;
        int Live() => Object.FindObjectsOfType<FxMarker>().Length;
        _world.Step(5);
        Assert.InRange(Live(), 4, 5);
        _world.Step(10);
        // After 15 frames the number levels off near 10, because a clone lives 10 frames and about
        // one is added per frame.
        Assert.InRange(Live(), 9, 11);
        var clone = Object.FindObjectsOfType<FxMarker>()[0];
        Assert.InRange(clone.transform.localScale.X, 30f, 60f);
        Assert.InRange(clone.transform.position.Y, 0.99f, 1.01f);
        // This makes 31 frames, just past the 3 s after which the skill removes itself. The 12
        // frames that follow outlast the last clone's 1 s.
        _world.Step(16);
        Assert.False(skill.Alive());
        _world.Step(12);
        Assert.Equal(0, Live());
    }

    [Fact]
    public void An_item_dead_skill_bursts_as_the_missile_passes_height_0_and_again_pEffectTime_later()
    {
        Templates.Register("Test/Missile", () => new GameObject("Missile"));
        Templates.Register("Test/Blast1", () => new GameObject("Blast1").AddComponent<FxMarker>().gameObject);
        Templates.Register("Test/Blast2", () => new GameObject("Blast2").AddComponent<FxMarker>().gameObject);
        var go = new GameObject("Strike");
        var point = new GameObject("SpawnPoint").transform;
        // At speed 1 the missile falls 0.1 a frame, so from 1.05 it is at 0.05 after 10 frames and
        // at -0.05 after 11. The first check sits just before the crossing and the second just
        // after it.
        point.position = new Vector3(40, 1.05f, -30);
        var skill = go.AddComponent<ItemDeadSkill>();
        (skill.spawnPoint, skill.missileSpeed, skill.pEffectTime) = (point, 1f, 1f);
        (skill.fxMissile, skill.fxItemExp01, skill.fxItemExp02) = (Templates.Load("Test/Missile"), Templates.Load("Test/Blast1"), Templates.Load("Test/Blast2"));
        // Sorted by name, so the comparison does not depend on the order in which the objects are
        // found.
        string[] Blasts() => Object.FindObjectsOfType<FxMarker>().Select(m => m.Name).Order().ToArray();
        _world.Step(10);
        Assert.Empty(Blasts());
        _world.Step(2);
        Assert.Equal(new[] { "Blast1(Clone)" }, Blasts());
        Assert.False(skill.missile!.activeSelf);
        var first = Object.FindObjectsOfType<FxMarker>()[0];
        // The first blast appears where the missile is, already below 0, while the second is
        // placed at height 0 under the spawn point.
        Assert.True(first.transform.position.Y < 0f);
        // The template carries no Effect, so the skill has to add one to the clone.
        Assert.NotNull(first.GetComponent<Effect>());
        // The second blast is due 10 frames after the first, at about frame 21. Frame 19 must
        // still show one and frame 23 both.
        _world.Step(7);
        Assert.Single(Blasts());
        _world.Step(4);
        Assert.Equal(new[] { "Blast1(Clone)", "Blast2(Clone)" }, Blasts());
        var second = Object.FindObjectsOfType<FxMarker>().Single(m => m.Name == "Blast2(Clone)");
        Assert.Equal(new Vector3(40, 0, -30), second.transform.position);
        Assert.NotNull(second.GetComponent<Effect>());
        _world.Step(30);
        // Three seconds later both are still there: the skill does not clear away its blasts, and
        // these templates have no particles that could end.
        Assert.Equal(2, Blasts().Length);
    }
}
