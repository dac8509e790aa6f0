using System.Numerics;
using System.Text;

namespace Vesk.Engine;

public enum TouchPhase : byte { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch of this frame. Positions are surface pixels, origin top left.</summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position, Vector2 deltaPosition = default);

public enum KeyCode : short
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
}

/// <summary>What an input backend reports for one frame: touches, key presses and releases, typed text.</summary>
public interface IInputSource
{
    void Sample(InputFrame frame);
}

/// <summary>The input of one frame as a backend fills it. Cleared before each sample; held keys carry over.</summary>
public sealed class InputFrame
{
    internal const int KeyCount = 512;
    internal const int MaxTouches = 16;
    internal readonly Touch[] _touches = new Touch[MaxTouches];
    internal int _touchCount;
    internal readonly bool[] _held = new bool[KeyCount];
    internal readonly bool[] _down = new bool[KeyCount];
    internal readonly bool[] _up = new bool[KeyCount];
    readonly StringBuilder _text = new();
    internal string _textThisFrame = "";

    /// <summary>Adds a touch of this frame; touches past the sixteenth are dropped.</summary>
    public void AddTouch(int fingerId, TouchPhase phase, Vector2 position, Vector2 deltaPosition = default)
    {
        if (_touchCount < MaxTouches) _touches[_touchCount++] = new Touch(fingerId, phase, position, deltaPosition);
    }

    public void KeyPressed(KeyCode key)
    {
        if (!Valid(key)) return;
        _held[(int)key] = true;
        _down[(int)key] = true;
    }

    public void KeyReleased(KeyCode key)
    {
        if (!Valid(key)) return;
        _held[(int)key] = false;
        _up[(int)key] = true;
    }

    public void AddText(string text) => _text.Append(text);

    public void AddText(char c) => _text.Append(c);

    public bool IsHeld(KeyCode key) => Valid(key) && _held[(int)key];

    internal static bool Valid(KeyCode key) => key > KeyCode.None && (int)key < KeyCount;

    internal void BeginSample()
    {
        _touchCount = 0;
        Array.Clear(_down);
        Array.Clear(_up);
        _text.Clear();
    }

    internal void EndSample() => _textThisFrame = _text.Length == 0 ? "" : _text.ToString();

    internal void ReleaseAll()
    {
        Array.Clear(_held);
        BeginSample();
        EndSample();
    }
}

/// <summary>The current frame's input, as game code reads it. Escape is the back key.</summary>
public static class Input
{
    static InputFrame F => EngineRuntime.Require().InputState;

    public static int touchCount => F._touchCount;

    public static Touch GetTouch(int index)
    {
        var f = F;
        if ((uint)index >= (uint)f._touchCount) throw new ArgumentOutOfRangeException(nameof(index), index, "No touch with this index in this frame.");
        return f._touches[index];
    }

    public static bool GetKey(KeyCode key) => InputFrame.Valid(key) && F._held[(int)key];

    public static bool GetKeyDown(KeyCode key) => InputFrame.Valid(key) && F._down[(int)key];

    public static bool GetKeyUp(KeyCode key) => InputFrame.Valid(key) && F._up[(int)key];

    /// <summary>Text typed during this frame.</summary>
    public static string inputString => F._textThisFrame;
}

/// <summary>
/// Input for headless runs: what is queued reaches the engine with the next frame's sample, one
/// queued frame per engine frame. <see cref="Tap"/> and <see cref="Press"/> span two frames.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly List<List<Action<InputFrame>>> _frames = new();

    /// <summary>Queues an action on the input of the frame <paramref name="framesAhead"/> after the next one.</summary>
    public void At(int framesAhead, Action<InputFrame> action)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(framesAhead);
        while (_frames.Count <= framesAhead) _frames.Add(new List<Action<InputFrame>>());
        _frames[framesAhead].Add(action);
    }

    public void Touch(int fingerId, TouchPhase phase, Vector2 position, int framesAhead = 0) =>
        At(framesAhead, f => f.AddTouch(fingerId, phase, position));

    /// <summary>A touch that begins in the next frame and ends in the one after.</summary>
    public void Tap(Vector2 position, int fingerId = 0)
    {
        Touch(fingerId, TouchPhase.Began, position);
        Touch(fingerId, TouchPhase.Ended, position, 1);
    }

    /// <summary>A key pressed in the next frame and released in the one after.</summary>
    public void Press(KeyCode key)
    {
        At(0, f => f.KeyPressed(key));
        At(1, f => f.KeyReleased(key));
    }

    public void KeyDown(KeyCode key, int framesAhead = 0) => At(framesAhead, f => f.KeyPressed(key));

    public void KeyUp(KeyCode key, int framesAhead = 0) => At(framesAhead, f => f.KeyReleased(key));

    public void Type(string text, int framesAhead = 0) => At(framesAhead, f => f.AddText(text));

    public bool Pending => _frames.Count > 0;

    public void Sample(InputFrame frame)
    {
        if (_frames.Count == 0) return;
        var actions = _frames[0];
        _frames.RemoveAt(0);
        foreach (var a in actions) a(frame);
    }
}
