/*
 * Runs a house frame by frame. Update asks InRange about the user's unit, writes the animator key
 * when the answer changes, and advances currentTime while the unit stays near. Leaving the range
 * stops the timer without clearing it, so a returning unit meets the seconds already gathered.
 */
using System.Globalization;
using System.Numerics;
using Vesk.Engine;

/// <summary>A house: opens while the living user unit is within its trigger range and then spawns its bug every
/// <see cref="spawnTime"/> seconds of game time, without limit.</summary>
public class HouseUnitCtrl : ScriptBehaviour
{
    public const int OpenKey = 2;
    public const int ClosedKey = 0;

    float currentTime;
    public float spawnTime;
    bool isSpawnState;

    UnitStat? _stat;
    Animator? _animator;

    public bool IsSpawnState => isSpawnState;

    public float CurrentTime => currentTime;

    /// <summary>
    /// False without a stage, a living active user unit or a UnitStat. Both sides are squared: with
    /// attackStartSqrDis at 900, a distance of 29 passes (841) and exactly 30 does not.
    /// </summary>
    bool InRange()
    {
        var user = LevelGame.Instance?.UserUnit;
        if (user == null || !user.Alive() || !user.activeInHierarchy) return false;
        if (user.GetComponent<UnitLife>() is { isdead: true }) return false;
        _stat ??= GetComponent<UnitStat>();
        return _stat != null && (user.transform.position - transform.position).LengthSquared() < _stat.attackStartSqrDis;
    }

    protected override void Update()
    {
        var inRange = InRange();
        if (inRange != isSpawnState)
        {
            _animator ??= GetComponent<Animator>();
            _animator?.SetInteger(UnitAnimator.KeyState, inRange ? OpenKey : ClosedKey);
            isSpawnState = inRange;
        }
        if (!inRange) return;
        currentTime += GameTime.Instance.GetDeltaTime();
        if (currentTime <= spawnTime) return;
        // Cleared before the checks below, so a missing baby id or failed load waits another full
        // spawnTime instead of retrying next frame.
        currentTime = 0f;
        var baby = _stat?.babyid ?? 0;
        if (baby <= 0) return;
        var loader = LevelGame.Instance?.mapLoader;
        var unit = loader?.UnitLoad("Bugs_" + baby.ToString(CultureInfo.InvariantCulture), false, false, false,
            transform.position + transform.forward * 10f, transform.rotation, Vector3.Zero);
        if (unit == null)
        {
            Log.Error("HouseUnit Update obj null: " + Name);
            return;
        }
        unit.Layer = UnitLayers.ENEMY_UNIT_LAYER;
    }
}
