using System.Globalization;
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

/// <summary>
/// An on-screen stick: a ring and a knob on the interface. Its zone is the left or right two fifths of the screen;
/// a touch that begins there places the stick under the finger and dragging gives an input of length up to 1. On
/// the attack side a touch that begins on the first item control aims a bomb instead, thrown when it lifts.
/// Touches are read once per frame, before the hero's controller, so none that begins or ends is lost; a finger the
/// interface took is left alone, except one that began on an item control.
/// </summary>
[ExecutionOrder(-100)]
public class LGameJoystick : ScriptBehaviour
{
    public enum JoystickMode
    {
        AllAxis = 0,
        Horizontal = 1,
        Vertical = 2,
    }

    /// <summary>The drag point sits this many pixels below and left of a finger, so the finger does not hide the knob.</summary>
    public const float FingerOffset = 10f;

    public Vector2 joystickPosition;
    public UiCamera? cam;
    public UiWidget? background;
    public UiWidget? handle;
    public float handleLimit = 1f;
    public JoystickMode joystickMode = JoystickMode.AllAxis;
    public Vector2 inputVector;
    public Vector3 oriPosition;
    public int uiWidth, uiHeight;
    public int screenW, screenH;
    public int touchId;
    public bool otherCtrlOver;
    public float moveSpeed = 8f;

    const int NoFinger = int.MinValue;
    // The finger that began on an item control: the interface took it, but the attack stick aims with it.
    int _controlFinger = NoFinger;

    /// <summary>The debug switch of the sticks' log: off, the drag line is never formatted.</summary>
    public static bool logDebug;

    public float Horizontal => inputVector.X;

    public float Vertical => inputVector.Y;

    public Vector2 Direction => inputVector;

    /// <summary>The stick whose zone is the attack side under the stored handedness.</summary>
    public bool IsAttackStick => touchId == (PlayHandOff.m_bLeftJoystick ? 0 : 1);

    float Radius => (background?.width ?? 0f) / 2f;

    /// <summary>The one place screen points turn y-up for the sticks' maths: touches and the camera's points alike.</summary>
    public static Vector2 ScreenUp(Vector2 engineScreen) => new(engineScreen.X, Screen.height - engineScreen.Y);

    Vector2 CentreUp()
    {
        var centre = background != null ? background.transform.position : transform.position;
        if (cam == null) return new Vector2(centre.X, centre.Y);
        var s = cam.WorldToScreenPoint(centre);
        return ScreenUp(new Vector2(s.X, s.Y));
    }

    public void Init()
    {
        cam ??= UiCamera.current;
        joystickPosition = CentreUp();
        var root = Object.FindObjectOfType<Vesk.Engine.UI.UiRoot>();
        uiWidth = root?.manualWidth ?? 0;
        uiHeight = root?.manualHeight ?? 0;
        screenW = Screen.width;
        screenH = Screen.height;
        Log.Info("Camerapixel -  widht:" + Screen.width.ToString(CultureInfo.InvariantCulture) + ", height:" + Screen.height.ToString(CultureInfo.InvariantCulture));
        Log.Info("Screen width:" + screenW.ToString(CultureInfo.InvariantCulture) + ", height: " + screenH.ToString(CultureInfo.InvariantCulture));
        oriPosition = transform.localPosition;
        if (!IsAttackStick)
        {
            // The keyboard's finger begins at the move stick's centre; it has no finger offset to make up for.
            Input.virtualStickCentre = new Vector2(joystickPosition.X, Screen.height - joystickPosition.Y);
            Input.virtualStickRadius = Radius;
        }
    }

    /// <summary>Whether a touch at screen x lies in this stick's zone; the middle fifth belongs to neither.</summary>
    public bool InZone(float x) =>
        (touchId == 0 && x < screenW * 2 / 5) || (touchId == 1 && x > screenW * 3 / 5);

    protected override void Update()
    {
        var count = Input.touchCount;
        if (count == 0)
        {
            Release();
            return;
        }
        var level = LevelGame.Instance;
        var hero = level?.UserUnit != null && level.UserUnit.Alive() ? level.UserUnit.GetComponent<UserUnitCtrl>() : null;
        var attack = IsAttackStick;
        var any = false;
        for (var i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            if (!InZone(touch.position.X)) continue;
            var began = touch.phase == TouchPhase.Began;
            var control = began ? level?.uiRoot?.CheckClickUiBtn(touch.position) ?? 0 : 0;
            if (began && attack && control >= 1) _controlFinger = touch.fingerId;
            // A finger the interface took (a button, a popup, a blocker) is not the stick's, unless it began on an
            // item control, which this stick handles itself.
            if (Input.IsFingerTaken(touch.fingerId) && touch.fingerId != _controlFinger) continue;
            any = true;
            var world = cam != null ? cam.ScreenToWorldPoint(new Vector3(touch.position, 0f)) : new Vector3(touch.position, 0f);
            if (began && attack && control >= 1)
            {
                otherCtrlOver = true;
                if (control == 1)
                {
                    SetPostion(world.X, world.Y);
                    if (hero != null) hero.readyBigBoom = true;
                }
            }
            if (!otherCtrlOver)
            {
                if (began && control != 2) SetPostion(world.X, world.Y);
                else if (touch.phase == TouchPhase.Moved) Drag(i, touch);
            }
            else if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                otherCtrlOver = false;
                _controlFinger = NoFinger;
                if (hero is { readyBigBoom: true })
                {
                    hero.BigBoomShot();
                    hero.readyBigBoom = false;
                }
            }
            else if (hero is { readyBigBoom: true } && touch.phase == TouchPhase.Moved)
            {
                Drag(i, touch);
            }
        }
        if (!any) Release();
    }

    void Drag(int index, Touch touch)
    {
        // Formatting the line costs an allocation per frame of every drag, so it is written only when asked for.
        if (logDebug)
            Log.Info("--JoystckIndex:" + index.ToString(CultureInfo.InvariantCulture) + "toudid" + touchId.ToString(CultureInfo.InvariantCulture) + "--joystickPos" + touch.position);
        var p = ScreenUp(touch.position);
        if (touch.fingerId != Input.VirtualFingerId) p -= new Vector2(FingerOffset, FingerOffset);
        OnDragPoint(p.X, p.Y);
    }

    /// <summary>Moves the stick to the interface point (x, y) with no input and the knob centred.</summary>
    public void SetPostion(float x, float y)
    {
        transform.position = new Vector3(x, y, 0f);
        inputVector = Vector2.Zero;
        if (handle != null) handle.transform.localPosition = Vector3.Zero;
    }

    /// <summary>The input from a y-up screen point: the drag from the ring's centre over its radius, at most 1 long.</summary>
    public void OnDragPoint(float x, float y)
    {
        var c = CentreUp();
        joystickPosition = c;
        var d = new Vector2(x, y) - c;
        var r = Radius;
        var length = d.Length();
        inputVector = length > r ? (length > 0f ? d / length : Vector2.Zero) : (r > 0f ? d / r : Vector2.Zero);
        if (joystickMode == JoystickMode.Horizontal) inputVector = new Vector2(inputVector.X, 0f);
        else if (joystickMode == JoystickMode.Vertical) inputVector = new Vector2(0f, inputVector.Y);
        var width = background?.width ?? 0f;
        if (handle != null) handle.transform.localPosition = new Vector3(inputVector * (width / 2f * handleLimit), 0f);
    }

    public void Release()
    {
        _controlFinger = NoFinger;
        inputVector = Vector2.Zero;
        if (handle != null && handle.Alive()) handle.transform.localPosition = Vector3.Zero;
        transform.localPosition = oriPosition;
        if (!otherCtrlOver) return;
        otherCtrlOver = false;
        if (LevelGame.Instance?.UserUnit is { } unit && unit.Alive() && unit.GetComponent<UserUnitCtrl>() is { } hero) hero.readyBigBoom = false;
    }

    public void MoveUpdate()
    {
        if (inputVector == Vector2.Zero) return;
        transform.position += new Vector3(inputVector.X, 0f, inputVector.Y) * (moveSpeed * Time.deltaTime);
    }

    protected override void OnDisable() => Release();
}

/// <summary>Builds the two sticks of the stage's screen: a ring and a knob each, on the interface's layer.</summary>
public static class LGameJoystickLayout
{
    public const float RingSize = 200f;
    public const float KnobSize = 90f;

    /// <summary>A stick of zone <paramref name="touchId"/> at a design point of <paramref name="parent"/>.</summary>
    public static LGameJoystick Create(Transform parent, string name, int touchId, Vector3 localPosition, float ringSize = RingSize)
    {
        var go = new GameObject(name) { Layer = UiLayer.Index };
        go.transform.SetParent(parent);
        go.transform.localPosition = localPosition;
        var stick = go.AddComponent<LGameJoystick>();
        stick.touchId = touchId;
        stick.background = Widget(go, "Ring", "Stick_Ring", ringSize, new Color(255, 255, 255, 110));
        stick.handle = Widget(go, "Knob", "Item_Round", KnobSize * ringSize / RingSize, new Color(255, 255, 255, 170));
        return stick;
    }

    static UiWidget Widget(GameObject parent, string name, string sprite, float size, Color colour)
    {
        var go = new GameObject(name) { Layer = UiLayer.Index };
        go.transform.SetParent(parent.transform);
        go.transform.localPosition = Vector3.Zero;
        var widget = go.AddComponent<UiSprite>();
        widget.atlas = UiAtlas.Load();
        widget.spriteName = sprite;
        widget.SetSize(size, size);
        widget.color = colour;
        return widget;
    }

    /// <summary>Both sticks in the lower corners of a root's design area, with the level holding them by zone.</summary>
    public static void Build(Vesk.Engine.UI.UiRoot root, LevelGame level)
    {
        var w = root.manualWidth / 2f;
        var h = root.manualHeight / 2f;
        level.JoystickLeft = Create(root.transform, "JoystickLeft", 0, new Vector3(-w + 200f, -h + 180f, 0f));
        level.JoystickRight = Create(root.transform, "JoystickRight", 1, new Vector3(w - 200f, -h + 180f, 0f));
    }
}
