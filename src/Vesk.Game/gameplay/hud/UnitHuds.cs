using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

/// <summary>The HUD templates made by code: the unit bar, the hero's gauge and its buff row, on the interface atlas.</summary>
public static class HudTemplates
{
    public const string UnitHp = "Prefab/Ui/UnitHp";
    public const string UserUnitReCharging = "Prefab/Ui/UserUnitReCharging";
    public const string UserBuff = "Prefab/Ui/UserBuff";
    public const float BarWidth = 40, BarHeight = 7;
    public const float GaugeWidth = 44, GaugeHeight = 6;

    /// <summary>The atlas sprites of the buff icons, in the row's order.</summary>
    public static readonly string[] BuffIcons = ["Buff_Power", "Buff_Rapid", "Buff_Range", "Buff_Speed", "Buff_Shell"];

    public static void Register()
    {
        Templates.Register(UnitHp, () => Bar("UnitHp", BarWidth, BarHeight, Color.White, go => go.AddComponent<UiUnitHp>()));
        Templates.Register(UserUnitReCharging, () => Bar("UserUnitReCharging", GaugeWidth, GaugeHeight, new Color(250, 200, 60), go => go.AddComponent<UiUnitHp>()));
        Templates.Register(UserBuff, BuffRow);
    }

    static GameObject Bar(string name, float width, float height, Color fill, Func<GameObject, UiUnitHp> part)
    {
        var atlas = UiAtlas.Load();
        var go = new GameObject(name) { Layer = UiLayer.Index };
        UiBuild.Sprite(go, atlas, "Bar_Back", width, height, 1, new Color(20, 20, 24));
        var overlay = UiBuild.Sprite(UiTools.AddChild(go, "Fill"), atlas, "Bar_Fill", width - 2, height - 2, 2, fill);
        var bar = go.AddComponent<UiProgressBar>();
        bar.foregroundWidget = overlay;
        part(go).m_overLay = overlay;
        return go;
    }

    static GameObject BuffRow()
    {
        var atlas = UiAtlas.Load();
        var go = new GameObject("UserBuff") { Layer = UiLayer.Index };
        var row = go.AddComponent<UiUserBuffList>();
        row.iconSize = 16;
        foreach (var icon in BuffIcons)
        {
            var child = UiTools.AddChild(go, icon);
            UiBuild.Sprite(child, atlas, icon, 16, 16, 3);
            child.SetActive(false);
            row.iconList.Add(child);
        }
        return go;
    }
}

/// <summary>Makes the units' bars under its object, which lies in the interface; holds the stage camera and the
/// interface's camera that place them.</summary>
public class UiUnitHudFactory : ScriptBehaviour
{
    public string m_uiHpBarPrefabPath = HudTemplates.UnitHp;
    public GameObject? m_hpBarobj;
    public Camera? m_mainCam;
    public UiCamera? m_uiCamera;
    public GameObject? m_levelObj, m_stateobj;

    protected override void Awake()
    {
        m_mainCam ??= Camera.main;
        m_hpBarobj = Templates.Load(m_uiHpBarPrefabPath);
    }

    /// <summary>A copy of a HUD template under the factory, or none with one error line when it is missing.</summary>
    public GameObject? Make(string path, string who)
    {
        var template = path == m_uiHpBarPrefabPath ? m_hpBarobj ??= Templates.Load(path) : Templates.Load(path);
        if (template == null)
        {
            if (_missing.Add(path)) Log.Error(who + ": no template " + path);
            return null;
        }
        return UiTools.AddChild(gameObject, template);
    }

    readonly HashSet<string> _missing = new();

    /// <summary>The interface point over a world point, rounded to whole design pixels; false without both cameras.</summary>
    public bool Place(Vector3 world, out Vector3 local)
    {
        local = default;
        if (!Refresh()) return false;
        var c = Vector3.Transform(world, _worldToCamera);
        float nx, ny;
        if (_orthographic)
        {
            nx = c.X / _spanX;
            ny = c.Y / _spanY;
        }
        else
        {
            // A point level with the camera has no projection; keep it far off-screen rather than dividing by 0.
            var z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
            nx = c.X / (z * _spanX);
            ny = c.Y / (z * _spanY);
        }
        var ui = _uiOrigin + (nx + 1f) * 0.5f * _uiAcross + (1f - ny) * 0.5f * _uiDown;
        local = new Vector3(MathF.Round(ui.X), MathF.Round(ui.Y), 0f);
        return true;
    }

    /// <summary>Whether both cameras are there to place bars.</summary>
    public bool HasView => Refresh();

    /// <summary>Whether the stage camera holds part of the box in its view; false without both cameras.</summary>
    public bool Sees(Bounds bounds) => Refresh() && GeometryUtility.TestPlanesAABB(_planes, bounds);

    // The stage camera's view and the interface's mapping as last read: one inversion and one set of planes per
    // frame and pose, however many bars they place. The same sums as the cameras' own point conversions.
    readonly System.Numerics.Plane[] _planes = new System.Numerics.Plane[6];
    Matrix4x4 _worldToCamera;
    float _spanX, _spanY;
    bool _orthographic;
    Vector2 _uiOrigin, _uiAcross, _uiDown;
    int _viewFrame = -1;
    Vector3 _viewPosition;
    Quaternion _viewRotation;
    bool _viewReady;

    bool Refresh()
    {
        var main = m_mainCam != null && m_mainCam.Alive() ? m_mainCam : m_mainCam = Camera.main;
        if (main == null || m_uiCamera == null || !m_uiCamera.Alive()) return false;
        var t = main.transform;
        var (position, rotation) = (t.position, t.rotation);
        if (_viewReady && _viewFrame == Time.frameCount && position == _viewPosition && rotation == _viewRotation) return true;
        (_viewFrame, _viewPosition, _viewRotation, _viewReady) = (Time.frameCount, position, rotation, true);
        _worldToCamera = main.worldToCameraMatrix;
        GeometryUtility.CalculateFrustumPlanes(_worldToCamera * main.projectionMatrix, _planes);
        _orthographic = main.orthographic;
        if (_orthographic)
        {
            var h = MathF.Max(1e-6f, main.orthographicSize);
            (_spanX, _spanY) = (h * main.aspect, h);
        }
        else
        {
            var tan = MathF.Tan(main.fieldOfView * (MathF.PI / 360f));
            (_spanX, _spanY) = (tan * main.aspect, tan);
        }
        // The interface's mapping from the screen is affine: its corners give it.
        var origin = m_uiCamera.ViewportToWorldPoint(Vector3.Zero);
        var across = m_uiCamera.ViewportToWorldPoint(Vector3.UnitX);
        var down = m_uiCamera.ViewportToWorldPoint(Vector3.UnitY);
        _uiOrigin = new Vector2(origin.X, origin.Y);
        _uiAcross = new Vector2(across.X, across.Y) - _uiOrigin;
        _uiDown = new Vector2(down.X, down.Y) - _uiOrigin;
        return true;
    }
}

/// <summary>A bar widget's part: its fill, its unit and the side colours (the player's blue, the enemies' red).</summary>
public class UiUnitHp : ScriptBehaviour
{
    public static readonly Color[] SideColors = [new(0, 128, 255), new(255, 43, 94)];

    public UiSprite? m_overLay;
    public GameObject? m_oner;
    public Color[] m_sideColor = SideColors;

    public void SetSideColor(int type)
    {
        if (m_overLay != null && type >= 0 && type < m_sideColor.Length) m_overLay.color = m_sideColor[type];
    }
}

/// <summary>
/// A unit's hit-point bar over its head: coloured by side, placed each frame where the stage camera sees the point
/// 30 over the unit (a boss's by its size in whole hundreds), shown while the unit's body is on screen. A bar hidden
/// for good (the support strike's units) stays hidden.
/// </summary>
public class GameUnitHud : ScriptBehaviour
{
    public const float BarHeight = 30f;

    public UiProgressBar? m_uiHpBar;
    public UiUnitHudFactory? m_unitFactory;
    public UiCamera? m_uiCamrea;
    public bool m_isFirstDamage;
    public ushort m_bugsid;
    public readonly Dictionary<int, float> hpOffsetDic = HeadOffsets.Make();

    /// <summary>0 for the player's side, 1 for the enemies'.</summary>
    public int sideType;

    /// <summary>Hidden for good by <see cref="HideHpBar"/>.</summary>
    public bool isHidden;

    float _value = 1f;
    UnitStat? _stat;
    Renderer? _body;
    GameObject? _barObject;

    /// <summary>The fraction of hit points shown, 1 when full.</summary>
    public float hpValue => _value;

    /// <summary>Whether the bar shows this frame.</summary>
    public bool IsShown => _barObject != null && _barObject.activeSelf;

    public void CreateHud(UiUnitHudFactory? factory)
    {
        m_unitFactory = factory;
        m_uiCamrea = factory?.m_uiCamera;
        m_isFirstDamage = false;
        if (factory == null || m_uiHpBar != null) return;
        _barObject = factory.Make(factory.m_uiHpBarPrefabPath, nameof(GameUnitHud));
        if (_barObject == null) return;
        m_uiHpBar = _barObject.GetComponent<UiProgressBar>();
        if (_barObject.GetComponent<UiUnitHp>() is { } hp) hp.m_oner = gameObject;
        ReSetSideType();
        Show(false);
    }

    public void ReSet()
    {
        SetValue(1f);
        m_isFirstDamage = false;
        Show(false);
    }

    public void SetHp(float value)
    {
        SetValue(value);
        if (value < 1f && !m_isFirstDamage)
        {
            m_isFirstDamage = true;
            Show(true);
        }
    }

    public void HideHpBar()
    {
        isHidden = true;
        Show(false);
    }

    public void ReSetSideType()
    {
        _barObject?.GetComponent<UiUnitHp>()?.SetSideColor(sideType);
        m_isFirstDamage = false;
    }

    void SetValue(float value)
    {
        _value = value;
        if (m_uiHpBar != null) m_uiHpBar.value = value;
    }

    void Show(bool on)
    {
        if (_barObject == null || !_barObject.Alive()) return;
        on &= !isHidden;
        if (_barObject.activeSelf != on) _barObject.SetActive(on);
    }

    protected override void OnEnable()
    {
        ReSetSideType();
        Show(true);
    }

    protected override void OnDisable() => Show(false);

    protected override void OnDestroy()
    {
        if (_barObject != null && _barObject.Alive()) Destroy(_barObject);
    }

    /// <summary>Where the bar stands over the unit: 30, a boss's by its size in whole hundreds (at least one).</summary>
    public static float HeightOf(UnitStat? stat) => stat is { isBoss: true } ? Math.Max(1, stat.bossScalePercent / 100) * BarHeight : BarHeight;

    protected override void LateUpdate()
    {
        if (_barObject == null || m_unitFactory == null || m_uiCamrea == null || !m_unitFactory.HasView) return;
        _body ??= GetComponentInChildren<Renderer>(true);
        // Off screen the bar is hidden and not placed: most of a big field's bars cost only the view test.
        if (_body == null || !m_unitFactory.Sees(_body.bounds))
        {
            Show(false);
            return;
        }
        _stat ??= GetComponent<UnitStat>();
        var p = transform.position;
        if (!m_unitFactory.Place(new Vector3(p.X, p.Y + HeightOf(_stat), p.Z), out var local)) return;
        local.Y += HeadOffsets.Of(hpOffsetDic, m_bugsid);
        _barObject.transform.localPosition = local;
        Show(true);
    }
}

/// <summary>The heads' offset table by unit id; it is looked up with an id no one sets, so no row applies.</summary>
public static class HeadOffsets
{
    public static Dictionary<int, float> Make() => new()
    {
        [103] = 0.12f, [108] = 0.14f, [112] = 0.12f, [113] = 0.14f, [117] = 0.11f,
        [119] = 0.12f, [123] = 0.12f, [130] = 0.13f, [137] = 0.13f, [145] = 0.14f,
    };

    public static float Of(Dictionary<int, float> table, int id) => table.TryGetValue(id, out var v) ? v : 0f;
}
