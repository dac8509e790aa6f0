/*
 * Keeps a freed friend behind the user unit: FirstSet places it at once, and Update then eases it
 * after the moving target. Both do nothing while there is no living user unit.
 */
using System.Numerics;
using Vesk.Engine;

/// <summary>The freed friend's follower: trails the user unit at <see cref="distanc"/> in the user unit's own frame and
/// copies whether it walks.</summary>
public class FriendUnit : ScriptBehaviour
{
    int currentState;
    public Vector3 distanc = new(0, 0, -30);

    Animator? _animator;

    static Transform? User => LevelGame.Instance?.UserUnit is { } u && u.Alive() ? u.transform : null;

    /// <summary>
    /// Rotating the offset by the user's rotation keeps the follower behind it whichever way it
    /// turns.
    /// </summary>
    Vector3 Target(Transform user) => user.position + Vector3.Transform(distanc, user.localRotation);

    public void FirstSet()
    {
        if (User is not { } user) return;
        var target = Target(user);
        // Turn before moving: once on the target, the direction is zero and Face does nothing.
        Face(target);
        transform.position = target;
    }

    void Face(Vector3 target)
    {
        var flat = new Vector3(target.X - transform.position.X, 0f, target.Z - transform.position.Z);
        if (flat.LengthSquared() > 1e-6f) transform.rotation = Quat.LookRotation(flat);
    }

    public void SetUnitState(int key)
    {
        _animator ??= GetComponent<Animator>();
        if (_animator == null || _animator.GetInteger(UnitAnimator.KeyState) == key) return;
        _animator.SetInteger(UnitAnimator.KeyState, key);
    }

    protected override void Update()
    {
        if (User is not { } user) return;
        var key = user.GetComponent<Animator>()?.GetInteger(UnitAnimator.KeyState) ?? 0;
        if (key != currentState)
        {
            currentState = key;
            // Any positive user state becomes 1, so state 3 still shows as walking.
            SetUnitState(key > 0 ? 1 : 0);
        }
        var target = Target(user);
        Face(target);
        // A step of 0.02 closes 2% of the gap; a stopped clock gives 0 and no movement.
        transform.position = Vector3.Lerp(transform.position, target, GameTime.Instance.GetDeltaTime());
    }
}
