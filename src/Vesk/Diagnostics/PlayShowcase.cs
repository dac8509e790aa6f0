using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Diagnostics;

/// <summary>
/// A diagnostic scene for play: a generated stage loaded through the level's own assembly (loader, bullet pools,
/// bake, sticks, hero), with a pilot that pushes the two sticks: it walks the hero over the walkable cells towards
/// the nearest enemy and fires at whatever comes within range. Zones, houses and enemies answer as in a stage.
/// </summary>
public static class PlayShowcase
{
    public const string Name = "PlayShowcase";
    public const int Stage = 12;

    public static readonly Vector3 CameraOffset = new(0, 620, -520);

    public static void Register() => SceneManager.Register(Name, () => Build());

    public static LevelGame Build(int stage = Stage)
    {
        PlayHandOff.gameUnitid = 104;
        PlayHandOff.m_bLeftJoystick = false;
        var level = PlayStage.Assemble(stage, new Vector3(160, 0, 160), l =>
        {
            l.cameraOffset = CameraOffset;
            var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            (camera.fieldOfView, camera.nearClipPlane, camera.farClipPlane) = (55f, 5f, 6000f);
            camera.transform.position = l.startPosition + CameraOffset;
            camera.transform.rotation = Quat.LookRotation(-CameraOffset);
            DressSticks(l.JoystickLeft!, l.JoystickRight!);
        });
        GameTime.Instance.Reset(0f);
        if (level.UserUnit is { } hero)
        {
            hero.SetActive(true);
            hero.AddComponent<Pilot>();
        }
        return level;
    }

    /// <summary>Gives the sticks' ring and knob the interface atlas's panel and plain sprites.</summary>
    internal static void DressSticks(params LGameJoystick[] sticks)
    {
        if (Vesk.Engine.UI.UiAtlas.Load() is not { } atlas) return;
        foreach (var stick in sticks)
            foreach (var (widget, sprite) in new[] { (stick.background, "Panel"), (stick.handle, "White") })
                if (widget is Vesk.Engine.UI.UiSprite s)
                    (s.atlas, s.spriteName, s.type) = (atlas, sprite, Vesk.Engine.UI.UiSpriteType.Sliced);
    }

    /// <summary>Pushes the sticks in place of fingers: towards the nearest living enemy, firing when in range.</summary>
    [ExecutionOrder(-50)]
    sealed class Pilot : ScriptBehaviour
    {
        LevelGame? _level;
        float _look;
        UnitLife? _target;

        protected override void Start()
        {
            _level = LevelGame.Instance;
            // The pilot holds the sticks; their own reading is off so it does not release them.
            if (_level?.moveJoystick is { } move) move.enabled = false;
            if (_level?.attackJoystick is { } attack) attack.enabled = false;
        }

        protected override void Update()
        {
            if (_level?.moveJoystick is not { } move || _level.attackJoystick is not { } attack) return;
            _look -= Time.deltaTime;
            if (_look <= 0f || _target == null || !_target.Alive() || _target.isdead || !_target.gameObject.activeInHierarchy)
            {
                _look = 1f;
                _target = Nearest();
            }
            var stat = GetComponent<UnitStat>();
            if (_target == null || stat == null)
            {
                move.inputVector = Vector2.Zero;
                attack.inputVector = Vector2.Zero;
                return;
            }
            var to = _target.transform.position - transform.position;
            var flat = Vec3.Normalize(new Vector3(to.X, 0, to.Z));
            var inRange = to.LengthSquared() < stat.attackStartSqrDis;
            // Closing in, then circling the target while firing at it.
            move.inputVector = inRange && to.LengthSquared() < stat.attackStartSqrDis * 0.6f ? new Vector2(-flat.Z, flat.X) : new Vector2(flat.X, flat.Z);
            attack.inputVector = inRange ? new Vector2(flat.X, flat.Z) : Vector2.Zero;
            Knob(move);
            Knob(attack);
        }

        static void Knob(LGameJoystick stick)
        {
            if (stick.handle != null && stick.background != null)
                stick.handle.transform.localPosition = new Vector3(stick.inputVector * (stick.background.width / 2f), 0f);
        }

        UnitLife? Nearest()
        {
            if (_level?.unitObjectRoot is not { } root) return null;
            UnitLife? best = null;
            var bestDistance = float.MaxValue;
            var t = root.transform;
            for (var i = 0; i < t.childCount; i++)
            {
                if (t.GetChild(i).gameObject.GetComponent<UnitLife>() is not { } life || life.isdead || !life.gameObject.activeInHierarchy) continue;
                var d = (life.transform.position - transform.position).LengthSquared();
                if (d < bestDistance) (bestDistance, best) = (d, life);
            }
            return best;
        }
    }
}
