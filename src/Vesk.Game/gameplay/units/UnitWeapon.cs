using Vesk.Engine;

/// <summary>
/// A unit's weapon timer: it fires once more than <see cref="UnitStat.attackSpeed"/> seconds of game time have
/// gathered since the last shot. What a shot makes (bullets, effects, sound) comes with the weapons.
/// </summary>
public class UnitWeapon : ScriptBehaviour
{
    public float currentTime;

    /// <summary>Shots fired so far.</summary>
    public int shotCount;

    UnitStat? _stat;

    public void OnUpdateAttack()
    {
        _stat ??= GetComponent<UnitStat>();
        currentTime += GameTime.Instance.GetDeltaTime();
        if (currentTime <= (_stat?.attackSpeed ?? 0f)) return;
        currentTime = 0f;
        Fire();
    }

    protected virtual void Fire() => shotCount++;
}
