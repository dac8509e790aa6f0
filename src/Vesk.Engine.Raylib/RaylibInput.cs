using System.Numerics;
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

    private bool _mouseDown;
    private Vector2 _mouseLast;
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
        // Desktop backends may mirror the mouse as touch point 0; the mouse path owns a press it began,
        // so one press never reports two fingers.
        if (_mouseDown || (_touchCount == 0 && R.IsMouseButtonDown(MouseButton.Left)))
        {
            SampleMouse(frame);
            return;
        }
        var touches = Math.Min(R.GetTouchPointCount(), MaxTouchIds);
        if (touches > 0 || _touchCount > 0)
            SampleTouches(frame, touches);
        else
            SampleMouse(frame);
    }

    private static void SampleKeys(InputFrame frame)
    {
        foreach (var (raylib, engine) in Keys)
        {
            // A key pressed and let go within one frame is both, so it never stays held.
            var pressed = R.IsKeyPressed(raylib);
            if (pressed)
                frame.KeyPressed(engine);
            if (R.IsKeyReleased(raylib) || (pressed && !R.IsKeyDown(raylib)))
                frame.KeyReleased(engine);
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

    // A click shorter than a frame begins in one frame and ends in the next, rather than staying down.
    private void SampleMouse(InputFrame frame)
    {
        var pos = R.GetMousePosition();
        if (R.IsMouseButtonPressed(MouseButton.Left))
        {
            _mouseDown = true;
            frame.AddTouch(MouseFinger, TouchPhase.Began, pos);
        }
        else if (_mouseDown && (R.IsMouseButtonReleased(MouseButton.Left) || !R.IsMouseButtonDown(MouseButton.Left)))
        {
            _mouseDown = false;
            frame.AddTouch(MouseFinger, TouchPhase.Ended, pos, pos - _mouseLast);
        }
        else if (_mouseDown)
        {
            var delta = pos - _mouseLast;
            frame.AddTouch(MouseFinger, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, pos, delta);
        }
        _mouseLast = pos;
    }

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
}
