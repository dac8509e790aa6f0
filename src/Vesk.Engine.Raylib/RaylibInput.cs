using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Vesk.Engine.Raylib;

/// <summary>
/// Samples the window's mouse, touch screen, keyboard and typed text into the engine's input frame.
/// Raylib's screen points already follow the engine's convention: pixels, origin top left, y down.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    // The mouse plays finger 0; a touch screen's own points are used when the mouse is not pressed.
    private const int MouseFinger = 0;
    private const int MaxTouchIds = 16;

    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] Keys = BuildKeys();
    private static readonly KeyCode[] EngineKeys = BuildEngineKeys();

    private readonly ButtonFinger _mouse = new(MouseFinger);
    private readonly int[] _touchIds = new int[MaxTouchIds];
    private readonly Vector2[] _touchLast = new Vector2[MaxTouchIds];
    private int _touchCount;
    private readonly int[] _seenIds = new int[MaxTouchIds];
    private readonly Vector2[] _seenPositions = new Vector2[MaxTouchIds];

    public void Sample(InputFrame frame)
    {
        SampleKeys(frame);
        SampleText(frame);
        frame.SetMousePosition(R.GetMousePosition());
        var presses = ButtonPresses.Take();
        // Desktop backends may mirror the mouse as touch point 0; the mouse path owns a press it began,
        // so one press never reports two fingers.
        if (_mouse.Active || (_touchCount == 0 && (presses > 0 || R.IsMouseButtonDown(MouseButton.Left))))
        {
            SampleMouse(frame, presses);
            return;
        }
        var touches = Math.Min(R.GetTouchPointCount(), MaxTouchIds);
        if (touches > 0 || _touchCount > 0)
            SampleTouches(frame, touches);
        else
            SampleMouse(frame, presses);
    }

    private static void SampleKeys(InputFrame frame)
    {
        foreach (var (raylib, engine) in Keys)
        {
            if (R.IsKeyPressed(raylib))
                frame.KeyPressed(engine);
            if (R.IsKeyReleased(raylib))
                frame.KeyReleased(engine);
        }
        // Raylib keeps only a key's state at each poll, so a key pressed and let go within one (a quick tap) reads
        // as never touched; its queue of presses still has it. Such a key goes down and up in this frame, and a key
        // let go and pressed again while it read held goes down again.
        for (var k = R.GetKeyPressed(); k != 0; k = R.GetKeyPressed())
        {
            if ((uint)k >= (uint)EngineKeys.Length || EngineKeys[k] == KeyCode.None || R.IsKeyPressed((KeyboardKey)k))
                continue;
            var engine = EngineKeys[k];
            frame.KeyPressed(engine);
            var down = R.IsKeyDown((KeyboardKey)k);
            if (!down)
                frame.KeyReleased(engine);
            if (engine == KeyCode.Backspace)
                frame.AddBackspace();
            else if (engine == KeyCode.Return)
                frame.AddEnter();
        }
    }

    private static void SampleText(InputFrame frame)
    {
        for (var c = R.GetCharPressed(); c != 0; c = R.GetCharPressed())
            frame.AddCodepoint(c);
        // Editing keys repeat while held, as typed characters do.
        if (R.IsKeyPressed(KeyboardKey.Backspace) || R.IsKeyPressedRepeat(KeyboardKey.Backspace))
            frame.AddBackspace();
        if (R.IsKeyPressed(KeyboardKey.Enter) || R.IsKeyPressedRepeat(KeyboardKey.Enter) || R.IsKeyPressed(KeyboardKey.KpEnter))
            frame.AddEnter();
    }

    // Raylib's button state alone misses a click let go within one poll; the presses counted on the way in keep it.
    private void SampleMouse(InputFrame frame, int presses) =>
        _mouse.Sample(frame, R.IsMouseButtonDown(MouseButton.Left), presses, R.GetMousePosition());

    private void SampleTouches(InputFrame frame, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _seenIds[i] = R.GetTouchPointId(i);
            _seenPositions[i] = R.GetTouchPosition(i);
        }
        // Touches that were down and are gone ended this frame.
        for (var k = 0; k < _touchCount; k++)
        {
            if (IndexOf(_seenIds, count, _touchIds[k]) < 0)
                frame.AddTouch(_touchIds[k], TouchPhase.Ended, _touchLast[k]);
        }
        for (var i = 0; i < count; i++)
        {
            var k = IndexOf(_touchIds, _touchCount, _seenIds[i]);
            if (k < 0)
            {
                frame.AddTouch(_seenIds[i], TouchPhase.Began, _seenPositions[i]);
                continue;
            }
            var delta = _seenPositions[i] - _touchLast[k];
            frame.AddTouch(_seenIds[i], delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, _seenPositions[i], delta);
        }
        Array.Copy(_seenIds, _touchIds, count);
        Array.Copy(_seenPositions, _touchLast, count);
        _touchCount = count;
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (var i = 0; i < count; i++)
            if (ids[i] == id)
                return i;
        return -1;
    }

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightControl, KeyCode.RightControl), (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
        };
        for (var i = 0; i < 26; i++)
            keys.Add((KeyboardKey.A + i, (KeyCode)((int)KeyCode.A + i)));
        for (var i = 0; i < 10; i++)
            keys.Add((KeyboardKey.Zero + i, (KeyCode)((int)KeyCode.Alpha0 + i)));
        for (var i = 0; i < 12; i++)
            keys.Add((KeyboardKey.F1 + i, (KeyCode)((int)KeyCode.F1 + i)));
        return keys.ToArray();
    }

    private static KeyCode[] BuildEngineKeys()
    {
        var map = new KeyCode[Keys.Max(k => (int)k.Raylib) + 1];
        foreach (var (raylib, engine) in Keys)
            map[(int)raylib] = engine;
        return map;
    }
}

/// <summary>
/// Counts the left button's presses as the window's X connection reads them, before the window library folds a
/// press and its release within one poll into no change. Attached through Xlib's hook for converting wire events,
/// on the display of the current GL context; without X (or GLX) nothing is counted and the state alone is read.
/// </summary>
internal static unsafe class ButtonPresses
{
    const int ButtonPress = 4;
    const int LeftButton = 1;
    // XButtonEvent.button on a 64-bit system.
    const int ButtonOffset = 84;

    static nint _display;
    static delegate* unmanaged<nint, int, nint, nint> _setWireToEvent;
    static nint _previous;
    static int _count;

    /// <summary>The presses counted since the last call.</summary>
    public static int Take() => _display == 0 ? 0 : Interlocked.Exchange(ref _count, 0);

    /// <summary>Hooks the current GL context's X display; call on the window's thread once it is made.</summary>
    public static void Attach()
    {
        if (_display != 0 || !OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
            return;
        if (!TryExport(["libX11.so.6", "libX11.so"], "XESetWireToEvent", out var set)
            || !TryExport(["libGL.so.1", "libGLX.so.0"], "glXGetCurrentDisplay", out var current))
            return;
        var display = ((delegate* unmanaged<nint>)current)();
        if (display == 0)
            return;
        _setWireToEvent = (delegate* unmanaged<nint, int, nint, nint>)set;
        _previous = _setWireToEvent(display, ButtonPress, (nint)(delegate* unmanaged<nint, nint, nint, int>)&OnWireEvent);
        _display = display;
    }

    /// <summary>Gives the display its own conversion back; before the window (and its display) closes.</summary>
    public static void Detach()
    {
        if (_display == 0)
            return;
        _ = _setWireToEvent(_display, ButtonPress, _previous);
        _display = 0;
        _count = 0;
    }

    [UnmanagedCallersOnly]
    static int OnWireEvent(nint display, nint xevent, nint wire)
    {
        var converted = ((delegate* unmanaged<nint, nint, nint, int>)_previous)(display, xevent, wire);
        if (converted != 0 && *(int*)xevent == ButtonPress && *(uint*)(xevent + ButtonOffset) == LeftButton)
            Interlocked.Increment(ref _count);
        return converted;
    }

    static bool TryExport(string[] libraries, string name, out nint export)
    {
        foreach (var library in libraries)
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out export))
                return true;
        export = 0;
        return false;
    }
}
