namespace Vesk.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: parameters, the current state, its behaviours and a
/// pose. Switching the component off pauses it where it is; when its object is activated again it starts over in
/// the entry state with its parameters at their defaults.
/// </summary>
public sealed class Animator : Behaviour, ISystemMember
{
    AnimatorController? _controller;
    /// <summary>
    /// One slot per controller parameter, at the same index. Bools and triggers are kept as 0 or 1,
    /// and integers as floats, so they are exact only up to 16,777,216 in magnitude.
    /// </summary>
    float[] _values = Array.Empty<float>();
    /// <summary>
    /// Indexed by state; an entry stays null until Call first needs that state's behaviours.
    /// </summary>
    StateMachineBehaviour[]?[] _behaviours = Array.Empty<StateMachineBehaviour[]?>();
    int _current = -1;
    float _stateTime;
    bool _needsEntry = true;
    bool _resetOnEnable;
    AnimationPose _pose, _blendFrom;
    float _blendTime, _blendDuration;

    bool ISystemMember.IsListed { get; set; }
    bool ISystemMember.IsMember { get; set; }

    public float speed = 1f;

    public static int StringToHash(string name) => AnimatorController.Hash(name ?? "");

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            MakeBehaviours();
            Rebind();
        }
    }

    /// <summary>This animator's own instances of every state's behaviours, made when the controller is set (or the
    /// animator copied) rather than on a state's first entry, so play never allocates them mid-stage.</summary>
    void MakeBehaviours()
    {
        var states = _controller?._states;
        _behaviours = new StateMachineBehaviour[]?[states?.Count ?? 0];
        for (var s = 0; s < _behaviours.Length; s++) BehavioursOf(s);
    }

    StateMachineBehaviour[]? BehavioursOf(int stateIndex)
    {
        var factories = _controller!._states[stateIndex]._behaviours;
        var list = _behaviours[stateIndex];
        // A behaviour added to the state after the controller was set is made on the state's next call.
        if (factories.Count == 0 || list?.Length == factories.Count) return list;
        list = new StateMachineBehaviour[factories.Count];
        for (var i = 0; i < list.Length; i++) list[i] = factories[i]();
        return _behaviours[stateIndex] = list;
    }

    /// <summary>Back to the entry state (entered on the next step) with every parameter at its default.</summary>
    public void Rebind()
    {
        var c = _controller;
        var count = c?._parameters.Count ?? 0;
        if (_values.Length != count) _values = new float[count];
        for (var i = 0; i < count; i++) _values[i] = c!._parameters[i].Default;
        _current = -1;
        _stateTime = 0f;
        // Entry is left to Step, so no callback runs from here: the state being left gets no
        // OnStateExit. Behaviour instances are kept and will be entered again.
        _needsEntry = true;
        _pose = _blendFrom = default;
        _blendTime = _blendDuration = 0f;
    }

    /// <summary>The pose of the current state, blended while a transition runs.</summary>
    public AnimationPose pose => _pose;

    public string currentStateName => _current >= 0 ? _controller!._states[_current].name : "";

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        // Before the first step the entry state is reported with time 0, so callers can already
        // ask for its name.
        var state = _current >= 0 ? _controller!._states[_current] : _controller?.entryState;
        return state == null ? default : new AnimatorStateInfo(state, _current >= 0 ? _stateTime : 0f);
    }

    public bool IsInTransition(int layerIndex) => _blendTime < _blendDuration;

    // ---- parameters ----

    int Find(string name, AnimatorControllerParameterType type) => Check(_controller?.IndexOf(name) ?? -1, name, type);

    int Find(int hash, AnimatorControllerParameterType type) => Check(_controller?.IndexOf(hash) ?? -1, null, type);

    /// <summary>
    /// Turns a lookup into a usable index: a parameter that is missing or of another type logs an
    /// error and gives -1, which Write ignores and Read answers with 0. An unknown hash has no name
    /// to show and is logged as "?".
    /// </summary>
    int Check(int index, string? name, AnimatorControllerParameterType type)
    {
        if (index >= 0 && _controller!._parameters[index].Type == type) return index;
        Log.Error("Parameter '" + (name ?? (index >= 0 ? _controller!._parameters[index].Name : "?")) + "' does not exist as a " + type + " on the animator of '" + Name + "'.");
        return -1;
    }

    void Write(int index, float value)
    {
        if (index >= 0) _values[index] = value;
    }

    float Read(int index) => index >= 0 ? _values[index] : 0f;

    public void SetFloat(string name, float value) => Write(Find(name, AnimatorControllerParameterType.Float), value);
    public void SetFloat(int id, float value) => Write(Find(id, AnimatorControllerParameterType.Float), value);
    public float GetFloat(string name) => Read(Find(name, AnimatorControllerParameterType.Float));
    public float GetFloat(int id) => Read(Find(id, AnimatorControllerParameterType.Float));

    public void SetInteger(string name, int value) => Write(Find(name, AnimatorControllerParameterType.Int), value);
    public void SetInteger(int id, int value) => Write(Find(id, AnimatorControllerParameterType.Int), value);
    public int GetInteger(string name) => (int)Read(Find(name, AnimatorControllerParameterType.Int));
    public int GetInteger(int id) => (int)Read(Find(id, AnimatorControllerParameterType.Int));

    public void SetBool(string name, bool value) => Write(Find(name, AnimatorControllerParameterType.Bool), value ? 1f : 0f);
    public void SetBool(int id, bool value) => Write(Find(id, AnimatorControllerParameterType.Bool), value ? 1f : 0f);
    public bool GetBool(string name) => Read(Find(name, AnimatorControllerParameterType.Bool)) != 0f;
    public bool GetBool(int id) => Read(Find(id, AnimatorControllerParameterType.Bool)) != 0f;

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => Write(Find(name, AnimatorControllerParameterType.Trigger), 1f);
    public void SetTrigger(int id) => Write(Find(id, AnimatorControllerParameterType.Trigger), 1f);
    public void ResetTrigger(string name) => Write(Find(name, AnimatorControllerParameterType.Trigger), 0f);
    public void ResetTrigger(int id) => Write(Find(id, AnimatorControllerParameterType.Trigger), 0f);

    /// <summary>Whether a trigger is set and not yet used.</summary>
    public bool IsTriggerSet(string name) => Read(Find(name, AnimatorControllerParameterType.Trigger)) != 0f;

    // ---- stepping ----

    /// <summary>One step: entry on the first step, then the first transition whose conditions hold (from any
    /// state first, then from the current state), then the current state's update.</summary>
    internal void Step(float dt)
    {
        var c = _controller;
        if (c == null || c._states.Count == 0) return;
        if (_needsEntry)
        {
            _needsEntry = false;
            _current = c.entryState!._index;
            _stateTime = 0f;
            Call(_current, Phase.Enter);
            // Callbacks are outside code, so _engineLive is tested again after them, and the step
            // stops before touching more state.
            if (!_engineLive) return;
        }
        // One transition at most is taken per step. The entry state can be entered and left in the
        // same step, without an OnStateUpdate.
        var taken = Choose(c);
        if (taken != null)
        {
            // Triggers are cleared before the callbacks, so one set again inside OnStateExit or
            // OnStateEnter survives for the next step.
            Consume(taken);
            Call(_current, Phase.Exit);
            if (!_engineLive) return;
            // Starts from the pose last shown, even one half blended, so interrupting a transition
            // causes no jump.
            _blendFrom = _pose;
            _blendTime = 0f;
            _blendDuration = MathF.Max(taken.duration, 0f);
            _current = taken.destination._index;
            _stateTime = 0f;
            Call(_current, Phase.Enter);
            if (!_engineLive) return;
        }
        Call(_current, Phase.Update);
        // Time advances after OnStateUpdate, so the first update in a state sees 0, while the pose
        // is already evaluated at dt.
        _stateTime += dt;
        _blendTime += dt;
        var target = AnimationPose.Evaluate(c._states[_current].pose, _stateTime);
        // With a duration of 0.5 and steps of 0.125 the weights are 0.25, 0.5 and 0.75, then the
        // target alone. A duration of 0 goes straight to the target, without dividing.
        _pose = _blendTime < _blendDuration ? AnimationPose.Lerp(_blendFrom, target, _blendTime / _blendDuration) : target;
    }

    AnimatorTransition? Choose(AnimatorController c)
    {
        var state = c._states[_current];
        // Tested ahead of the any-state list, which would otherwise pull the animator out of a
        // final state.
        if (state.isFinal) return null;
        // The first match in order of adding wins. When re-entry is allowed, a condition on a bool
        // that stays true restarts the state each step; a trigger does so once.
        foreach (var t in c._anyState)
            if ((t.canTransitionToSelf || t.destination._index != _current) && Holds(t)) return t;
        foreach (var t in state._transitions)
            if (Holds(t)) return t;
        return null;
    }

    bool Holds(AnimatorTransition t)
    {
        // All conditions must hold; a transition with none is taken at the first chance.
        foreach (var (mode, threshold, parameter) in t._conditions)
        {
            var v = _values[parameter];
            var ok = mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > threshold,
                AnimatorConditionMode.Less => v < threshold,
                AnimatorConditionMode.Equals => v == threshold,
                _ => v != threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Consume(AnimatorTransition t)
    {
        // Only triggers named by the taken transition are reset; others stay set.
        foreach (var (_, _, parameter) in t._conditions)
            if (_controller!._parameters[parameter].Type == AnimatorControllerParameterType.Trigger) _values[parameter] = 0f;
    }

    enum Phase { Enter, Update, Exit }

    void Call(int stateIndex, Phase phase)
    {
        var state = _controller!._states[stateIndex];
        if (state._behaviours.Count == 0) return;
        var list = BehavioursOf(stateIndex)!;
        var info = new AnimatorStateInfo(state, _stateTime);
        for (var i = 0; i < list.Length && _engineLive; i++)
        {
            var b = list[i];
            try
            {
                switch (phase)
                {
                    case Phase.Enter: b.OnStateEnter(this, info, 0); break;
                    case Phase.Update: b.OnStateUpdate(this, info, 0); break;
                    default: b.OnStateExit(this, info, 0); break;
                }
            }
            catch (Exception e)
            {
                Log.Error(b.GetType().Name + ".OnState" + phase + " failed on '" + Name + "': " + e);
            }
        }
    }

    protected internal override void OnEngineEnable()
    {
        if (_resetOnEnable)
        {
            _resetOnEnable = false;
            Rebind();
        }
        AnimatorSystem.For(gameObject._runtime).Members.Join(this);
    }

    protected internal override void OnEngineDisable()
    {
        // Switched off on an active object: paused. The object itself went inactive: start over when it returns.
        if (!gameObject.activeInHierarchy) _resetOnEnable = true;
        // GetSystem rather than For, so disabling never creates a system just to leave it.
        gameObject._runtime.GetSystem<AnimatorSystem>()?.Members.Leave(this);
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        ((ISystemMember)this).IsListed = ((ISystemMember)this).IsMember = false;
        _values = Array.Empty<float>();
        MakeBehaviours();
        _resetOnEnable = false;
        Rebind();
    }
}

/// <summary>Steps every live animator once a frame, after the scripts' updates, routines and delayed calls.</summary>
public sealed class AnimatorSystem : EngineSystem
{
    internal readonly MemberList<Animator> Members = new();

    public static AnimatorSystem For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetSystem<AnimatorSystem>() ?? runtime.AddSystem(new AnimatorSystem());
    }

    public override FramePhases Phases => FramePhases.AfterUpdate;

    public override int Order => 0;

    public int AnimatorCount => Members.Count;

    /// <summary>
    /// A speed of 0 freezes state time and blending, but transitions and OnStateUpdate still run.
    /// </summary>
    static readonly Action<Animator, float> StepOne = static (a, dt) => a.Step(dt * a.speed);

    protected internal override void Run(FramePhase phase) => Members.Step(Runtime!.DeltaTime, StepOne);

    protected internal override void OnDetached() => Members.Clear();
}
