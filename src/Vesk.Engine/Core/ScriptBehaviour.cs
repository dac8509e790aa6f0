using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vesk.Engine;

[Flags]
internal enum CallbackMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

/// <summary>Places a script type's Update, LateUpdate and FixedUpdate among the others: lower runs first, the
/// default is 0, and scripts of equal order run in the order they were added. For the few types whose updates must
/// come before or after everyone else's.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Base of game scripts. Awake runs when the component first finds its object active (at once inside
/// AddComponent or Instantiate when it is), OnEnable/OnDisable follow the enabled flag and the object's
/// active state in the hierarchy, Start runs once before the first update after the first enable.
/// Routines stop when the object goes inactive or the component is destroyed; delayed calls stop on destroy.
/// </summary>
public abstract class ScriptBehaviour : Behaviour
{
    internal bool _awoken;
    internal bool _enabledCalled;
    internal bool _started;
    internal bool _startQueued;
    internal int _liveRoutines;
    internal int _liveInvokes;
    internal CallbackMask _mask;
    internal int _order;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    // The runtime calls through these, so scripts override the callbacks as plain protected members.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnApplicationQuit() => OnApplicationQuit();

    internal void RunTrigger(Collider other, bool enter)
    {
        try
        {
            if (enter) OnTriggerEnter(other);
            else OnTriggerExit(other);
        }
        catch (Exception e)
        {
            EngineRuntime.Failed(this, enter ? nameof(OnTriggerEnter) : nameof(OnTriggerExit), e);
        }
    }

    EngineRuntime Runtime => _gameObject._runtime;

    internal override void RefreshActivation(bool hierarchyChanged) => Runtime.Scripts.Refresh(this, hierarchyChanged);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _awoken = _enabledCalled = _started = _startQueued = false;
        _liveRoutines = _liveInvokes = 0;
    }

    /// <summary>Runs the routine up to its first wait now, then resumes it each frame as its waits allow.
    /// Null (with an error line) when the object is inactive.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (_destroyed || !_gameObject.activeInHierarchy)
        {
            Log.Error("Coroutine couldn't be started because the game object '" + Name + "' is inactive.");
            return null;
        }
        return Runtime.Routines.Start(this, routine, null);
    }

    /// <summary>Starts the routine returned by the method of this name (no argument, or one argument).</summary>
    public Coroutine? StartCoroutine(string methodName, object? value = null)
    {
        var method = MessageSender.FindRoutineMethod(GetType(), methodName, value);
        if (method == null)
        {
            Log.Error("Coroutine '" + methodName + "' couldn't be started: " + GetType().Name + " has no such routine.");
            return null;
        }
        var routine = (IEnumerator)method.Invoke(this, method.GetParameters().Length == 0 ? null : new[] { value })!;
        if (_destroyed || !_gameObject.activeInHierarchy)
        {
            Log.Error("Coroutine couldn't be started because the game object '" + Name + "' is inactive.");
            return null;
        }
        return Runtime.Routines.Start(this, routine, methodName);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine._owner == this) Runtime.Routines.Stop(routine);
    }

    public void StopCoroutine(IEnumerator routine) => Runtime.Routines.StopMatching(this, routine, null);

    public void StopCoroutine(string methodName) => Runtime.Routines.StopMatching(this, null, methodName);

    public void StopAllCoroutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls the parameterless method of this name after <paramref name="time"/> scaled seconds.</summary>
    public void Invoke(string methodName, float time) => InvokeByName(methodName, time, 0f, repeating: false);

    public void Invoke(Action action, float time) => Runtime.Invokes.Add(this, action, null, time, 0f);

    public void InvokeRepeating(string methodName, float time, float repeatRate) => InvokeByName(methodName, time, repeatRate, repeating: true);

    public void InvokeRepeating(Action action, float time, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate, "A repeat rate must be above 0.");
        Runtime.Invokes.Add(this, action, null, time, repeatRate);
    }

    public void CancelInvoke() => Runtime.Invokes.Cancel(this, null, null);

    public void CancelInvoke(string methodName) => Runtime.Invokes.Cancel(this, methodName, null);

    public void CancelInvoke(Action action) => Runtime.Invokes.Cancel(this, null, action);

    public bool IsInvoking() => _liveInvokes > 0;

    public bool IsInvoking(string methodName) => Runtime.Invokes.Has(this, methodName);

    void InvokeByName(string methodName, float time, float repeatRate, bool repeating)
    {
        if (repeating && repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate, "A repeat rate must be above 0.");
        var method = MessageSender.FindParameterless(GetType(), methodName);
        if (method == null)
        {
            Log.Error("Trying to Invoke method: " + GetType().Name + "." + methodName + " couldn't be called.");
            return;
        }
        var action = (Action)Delegate.CreateDelegate(typeof(Action), this, method);
        Runtime.Invokes.Add(this, action, methodName, time, repeatRate);
    }

    static readonly ConcurrentDictionary<Type, CallbackMask> s_masks = new();

    internal static CallbackMask MaskOf(Type type) => s_masks.GetOrAdd(type, static t =>
    {
        var mask = CallbackMask.None;
        if (Overrides(t, nameof(Update))) mask |= CallbackMask.Update;
        if (Overrides(t, nameof(LateUpdate))) mask |= CallbackMask.LateUpdate;
        if (Overrides(t, nameof(FixedUpdate))) mask |= CallbackMask.FixedUpdate;
        return mask;
    });

    static readonly ConcurrentDictionary<Type, int> s_orders = new();

    internal static int OrderOf(Type type) => s_orders.GetOrAdd(type, static t =>
        t.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0);

    static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(ScriptBehaviour) && method.DeclaringType != typeof(ScriptBehaviour);
    }
}
