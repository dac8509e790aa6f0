using System.Numerics;
using Vesk.Engine;

/// <summary>
/// Pushes the sticks in place of fingers, for diagnostic scenes and tests: walks the hero towards the nearest
/// living enemy, circles it once in range and fires at it. Put it on the hero.
/// </summary>
[ExecutionOrder(-50)]
public sealed class PlayPilot : ScriptBehaviour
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
