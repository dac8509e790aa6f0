using System.Text;

namespace Vesk.Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>The procedural pose a state shows: the unit meshes read it to stand, walk, shoot, flinch and fall.</summary>
public enum PoseKind { Still, Bob, Walk, Recoil, Flinch, Fall }

/// <summary>
/// A state machine defined in code and shared by every animator that uses it: parameters, states (the first added
/// is the entry unless another is named), transitions from a state or from any state.
/// </summary>
public sealed class AnimatorController
{
    internal readonly List<Parameter> _parameters = new();
    readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<int, int> _byHash = new();
    internal readonly List<AnimatorState> _states = new();
    internal readonly List<AnimatorTransition> _anyState = new();
    AnimatorState? _entry;

    public AnimatorController(string name = "")
    {
        this.name = name;
    }

    public string name { get; }

    internal readonly record struct Parameter(string Name, AnimatorControllerParameterType Type, float Default);

    public int parameterCount => _parameters.Count;

    public void AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_byName.ContainsKey(name)) throw new ArgumentException("The controller already has a parameter '" + name + "'.", nameof(name));
        _byName[name] = _parameters.Count;
        _byHash[Animator.StringToHash(name)] = _parameters.Count;
        _parameters.Add(new Parameter(name, type, type == AnimatorControllerParameterType.Trigger ? 0f : defaultValue));
    }

    internal int IndexOf(string name) => _byName.TryGetValue(name, out var i) ? i : -1;

    internal int IndexOf(int hash) => _byHash.TryGetValue(hash, out var i) ? i : -1;

    public AnimatorState AddState(string name, PoseKind pose = PoseKind.Still)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var state = new AnimatorState(this, name, _states.Count) { pose = pose };
        _states.Add(state);
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.name == name) return s;
        return null;
    }

    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public AnimatorState? entryState
    {
        get => _entry ?? (_states.Count > 0 ? _states[0] : null);
        set
        {
            if (value != null && value._controller != this) throw new ArgumentException("The state belongs to another controller.", nameof(value));
            _entry = value;
        }
    }

    /// <summary>A transition taken from whichever state is current (unless that state is never left); checked before the current state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(this, destination, fromAnyState: true);
        _anyState.Add(t);
        return t;
    }

    internal void CheckOwn(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state._controller != this) throw new ArgumentException("The state belongs to another controller.", nameof(state));
    }

    internal static int Hash(string name) => unchecked((int)Crc32.Compute(Encoding.UTF8.GetBytes(name)));
}

public sealed class AnimatorState
{
    internal readonly AnimatorController _controller;
    internal readonly int _index;
    internal readonly List<Func<StateMachineBehaviour>> _behaviours = new();
    internal readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(AnimatorController controller, string name, int index)
    {
        _controller = controller;
        _index = index;
        this.name = name;
        nameHash = Animator.StringToHash(name);
    }

    public string name { get; }
    public int nameHash { get; }
    public PoseKind pose { get; set; }

    /// <summary>Once entered, no transition leaves it (a dead unit stays dead whatever it is hit with).</summary>
    public bool isFinal { get; set; }

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(_controller, destination, fromAnyState: false);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Adds a behaviour; every animator gets its own instance.</summary>
    public void AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new() => _behaviours.Add(static () => new T());

    public void AddStateMachineBehaviour(Func<StateMachineBehaviour> factory) => _behaviours.Add(factory ?? throw new ArgumentNullException(nameof(factory)));
}

public sealed class AnimatorTransition
{
    readonly AnimatorController _controller;
    internal readonly List<(AnimatorConditionMode Mode, float Threshold, int Parameter)> _conditions = new();

    internal AnimatorTransition(AnimatorController controller, AnimatorState destination, bool fromAnyState)
    {
        controller.CheckOwn(destination);
        _controller = controller;
        this.destination = destination;
        this.fromAnyState = fromAnyState;
    }

    public AnimatorState destination { get; }
    public bool fromAnyState { get; }

    /// <summary>Seconds over which the pose blends into the destination's; 0 is instant.</summary>
    public float duration { get; set; }

    /// <summary>For transitions from any state: whether it may re-enter the state that is current.</summary>
    public bool canTransitionToSelf { get; set; } = true;

    public AnimatorTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        var index = _controller.IndexOf(parameter);
        if (index < 0) throw new ArgumentException("The controller has no parameter '" + parameter + "'.", nameof(parameter));
        _conditions.Add((mode, threshold, index));
        return this;
    }
}

/// <summary>Code run by an animator in a state. Each animator has its own instances.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float time)
    {
        State = state;
        this.time = time;
    }

    internal AnimatorState State { get; }

    public string name => State.name;
    public int shortNameHash => State.nameHash;

    /// <summary>Seconds spent in the state.</summary>
    public float time { get; }

    public bool IsName(string name) => State.name == name;
}

/// <summary>A pose for procedural meshes: bob and fall from 0 to 1, leg swing from −1 to 1, recoil from 0 to 1.</summary>
public struct AnimationPose
{
    public float bob;
    public float legSwing;
    public float recoil;
    public float fall;

    public static AnimationPose Evaluate(PoseKind kind, float t)
    {
        var p = default(AnimationPose);
        switch (kind)
        {
            case PoseKind.Bob:
                p.bob = 0.5f - 0.5f * MathF.Cos(MathF.Tau * t / 1.2f);
                break;
            case PoseKind.Walk:
                var phase = MathF.Tau * t * 2.5f;
                p.legSwing = MathF.Sin(phase);
                p.bob = MathF.Abs(MathF.Sin(phase));
                break;
            case PoseKind.Recoil:
                p.recoil = MathF.Exp(-(t % 0.35f) * 12f);
                break;
            case PoseKind.Flinch:
                p.recoil = MathF.Max(0f, 1f - t / 0.25f);
                break;
            case PoseKind.Fall:
                p.fall = MathF.Min(1f, t / 0.4f);
                break;
        }
        return p;
    }

    public static AnimationPose Lerp(in AnimationPose a, in AnimationPose b, float k) => new()
    {
        bob = a.bob + (b.bob - a.bob) * k,
        legSwing = a.legSwing + (b.legSwing - a.legSwing) * k,
        recoil = a.recoil + (b.recoil - a.recoil) * k,
        fall = a.fall + (b.fall - a.fall) * k,
    };
}
