using System.Globalization;
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.UI;

namespace Vesk.Diagnostics;

/// <summary>
/// What a test driving the window with real input events needs to know, on standard output (--ui-points):
/// <code>
/// ui scene NAME            a scene was entered; every point printed before it is void
/// ui leaving NAME          the scene is being replaced: the next one is built before another frame is shown
/// ui point PATH X Y        a touch area a click at (X, Y) reaches, in window pixels; again whenever it moves
/// ui gone PATH             it was hidden, covered or removed
/// ui stage N               the stage being played ("Ingame"), or the one the lobby offers to play; again when it changes
/// ui hero X Y Z SHOTS      in "Ingame", every half second: the hero's position and the shots it has fired
/// </code>
/// PATH is the area's parent's name and its own ("OKCancel/OK"); a second area of one path gets "#2" and so on.
/// The two sticks are "stick/move" and "stick/fire", at the ring's centre, while no touch area covers it. Points are
/// read after the interface has laid out and drawn, so a click at one lands on what that frame showed.
/// </summary>
public sealed class UiPointReport(TextWriter output) : EngineSystem
{
    /// <summary>Frames between scans of the touch areas; a scene switch scans at once.</summary>
    public const int ScanFrames = 6;

    /// <summary>Frames between hero lines: half a second at 60 frames a second.</summary>
    public const int HeroFrames = 30;

    public const string MoveStick = "stick/move", FireStick = "stick/fire";

    readonly Dictionary<string, (int X, int Y)> _shown = new(StringComparer.Ordinal);
    readonly Dictionary<string, (int X, int Y)> _seen = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    int _switches = -1;
    long _frame;
    int _shots;
    string? _stageShown;
    float _lastTimer = float.NaN;
    GameObject? _hero;

    public override FramePhases Phases => FramePhases.Draw;

    protected override void OnSceneUnloaded()
    {
        if (Runtime!.ActiveSceneName.Length > 0)
            output.WriteLine("ui leaving " + Runtime.ActiveSceneName);
    }

    // After the interface system's draw, so the layout a click meets is the one just shown.
    public override int Order => 10_000;

    protected override void Run(FramePhase phase)
    {
        _frame++;
        var runtime = Runtime!;
        var switched = runtime.SceneSwitchCount != _switches;
        if (switched)
        {
            _switches = runtime.SceneSwitchCount;
            _shown.Clear();
            _shots = 0;
            _lastTimer = float.NaN;
            _hero = null;
            _stageShown = null;
            output.WriteLine("ui scene " + runtime.ActiveSceneName);
        }
        if (switched || _frame % ScanFrames == 0)
        {
            Scan();
            Stage(runtime.ActiveSceneName);
        }
        if (runtime.ActiveSceneName == IngameScene.Name)
            Hero();
    }

    void Scan()
    {
        _seen.Clear();
        _counts.Clear();
        var cam = UiCamera.current;
        if (cam != null)
        {
            foreach (var area in Engine.Object.FindObjectsOfType<UiTouchArea>())
            {
                if (!area.isActiveAndEnabled || !area.gameObject.activeInHierarchy)
                    continue;
                var r = area.worldRect;
                var p = Pixel(cam, new Vector3(r.x + r.width / 2, r.y + r.height / 2, 0));
                if (cam.Raycast(new Vector2(p.X, p.Y), out var hit) && hit == area)
                    See(PathOf(area.transform), p);
            }
            foreach (var stick in Engine.Object.FindObjectsOfType<LGameJoystick>())
            {
                if (!stick.isActiveAndEnabled || stick.background == null)
                    continue;
                var p = Pixel(cam, stick.background.transform.position);
                // A touch that begins on a touch area is the interface's, not the stick's.
                if (stick.InZone(p.X) && !cam.Raycast(new Vector2(p.X, p.Y), out _))
                    See(stick.IsAttackStick ? FireStick : MoveStick, p);
            }
        }
        foreach (var (path, p) in _seen)
        {
            if (_shown.TryGetValue(path, out var was) && was == p)
                continue;
            _shown[path] = p;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ui point {path} {p.X} {p.Y}"));
        }
        List<string>? gone = null;
        foreach (var path in _shown.Keys)
            if (!_seen.ContainsKey(path))
                (gone ??= []).Add(path);
        foreach (var path in gone ?? [])
        {
            _shown.Remove(path);
            output.WriteLine("ui gone " + path);
        }
    }

    void Stage(string scene)
    {
        string? stage = null;
        if (scene == IngameScene.Name && LevelGame.Instance is { dayNum: > 0 } level)
            stage = level.dayNum.ToString(CultureInfo.InvariantCulture);
        else if (scene == Scene_LobbyManager.SceneName && Engine.Object.FindObjectsOfType<Scene_LobbyManager>() is [{ m_labDay.text: { Length: > 0 } day }, ..])
            stage = day;
        if (stage == null || stage == _stageShown)
            return;
        _stageShown = stage;
        output.WriteLine("ui stage " + stage);
    }

    void See(string path, (int X, int Y) p)
    {
        var n = _counts.TryGetValue(path, out var c) ? c + 1 : 1;
        _counts[path] = n;
        _seen[n == 1 ? path : path + "#" + n.ToString(CultureInfo.InvariantCulture)] = p;
    }

    static (int X, int Y) Pixel(UiCamera cam, Vector3 ui)
    {
        var s = cam.WorldToScreenPoint(ui);
        return ((int)MathF.Round(s.X), (int)MathF.Round(s.Y));
    }

    static string PathOf(Transform t) =>
        t.parent is { } parent ? parent.gameObject.Name + "/" + t.gameObject.Name : t.gameObject.Name;

    void Hero()
    {
        var hero = LevelGame.Instance?.UserUnit;
        if (hero == null || !hero.Alive() || !hero.activeInHierarchy)
            return;
        if (!ReferenceEquals(hero, _hero))
        {
            _hero = hero;
            _lastTimer = float.NaN;
        }
        // The weapon's timer starts again from 0 at every shot, so each drop is one shot fired.
        if (hero.GetComponent<UnitWeapon>() is { } weapon)
        {
            if (weapon.currentAttackTime < _lastTimer)
                _shots++;
            _lastTimer = weapon.currentAttackTime;
        }
        if (_frame % HeroFrames != 0)
            return;
        var p = hero.transform.position;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ui hero {p.X:F2} {p.Y:F2} {p.Z:F2} {_shots}"));
    }
}
