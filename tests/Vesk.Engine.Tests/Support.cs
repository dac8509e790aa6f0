using Vesk.Engine;

namespace Vesk.Engine.Tests;

/// <summary>What the probes of a test saw, in order.</summary>
public static class Journal
{
    public static readonly List<string> Lines = new();

    public static void Add(string line) => Lines.Add(line);

    public static void Mark() => Lines.Add("|");

    public static string Text => string.Join(" ", Lines);

    public static void Reset() => Lines.Clear();
}

/// <summary>Writes every callback to the journal as "ObjectName.Callback".</summary>
/// <summary>Writes every callback to the journal as "ObjectName.Callback" (or "Label.Callback"); optional actions
/// run after Awake, OnDisable and OnDestroy are written, to change the world from inside a callback.</summary>
public class Probe : ScriptBehaviour
{
    public bool LogUpdates = true;
    public string? Label;
    public Action<Probe>? AfterAwake, AfterDisable, AfterDestroy;

    void Write(string callback) => Journal.Add((Label ?? Name) + "." + callback);

    protected override void Awake() { Write("Awake"); AfterAwake?.Invoke(this); }
    protected override void OnEnable() => Write("OnEnable");
    protected override void Start() => Write("Start");
    protected override void Update() { if (LogUpdates) Write("Update"); }
    protected override void LateUpdate() { if (LogUpdates) Write("LateUpdate"); }
    protected override void OnDisable() { Write("OnDisable"); AfterDisable?.Invoke(this); }
    protected override void OnDestroy() { Write("OnDestroy"); AfterDestroy?.Invoke(this); }
    protected override void OnApplicationQuit() => Write("OnApplicationQuit");
}

/// <summary>Runs a given action in its Update (once, or every frame).</summary>
public sealed class Hook : ScriptBehaviour
{
    public Action<Hook>? OnUpdate;
    public bool Once = true;

    protected override void Update()
    {
        var action = OnUpdate;
        if (Once) OnUpdate = null;
        action?.Invoke(this);
    }
}

public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host;

    protected EngineTest(double frameSeconds = 0.125)
    {
        Journal.Reset();
        Host = new HeadlessHost(frameSeconds);
    }

    protected static GameObject Make(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent.transform);
        return go;
    }

    protected static Probe WithProbe(string name, GameObject? parent = null) => Make(name, parent).AddComponent<Probe>();

    public void Dispose()
    {
        Host.Dispose();
        Journal.Reset();
        GC.SuppressFinalize(this);
    }
}
