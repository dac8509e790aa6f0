using System.Numerics;
using System.Text;

namespace Vesk.Engine;

public enum TouchPhase : byte { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// One touch of this frame. Positions are screen points: pixels of the window's drawing surface, origin at
/// the top left, x to the right and y down (the convention cameras use for screen points too).
/// </summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position, Vector2 deltaPosition = default);

public enum TextInputKind : byte { Character, Backspace, Enter }

/// <summary>One text entry event: a typed character (a Unicode codepoint), a backspace or an enter.</summary>
public readonly record struct TextInput(TextInputKind kind, int codepoint = 0);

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
    internal const int MaxTextInputs = 64;
    internal readonly Touch[] _touches = new Touch[MaxTouches];
    internal int _touchCount;
    internal readonly bool[] _held = new bool[KeyCount];
    internal readonly bool[] _down = new bool[KeyCount];
    internal readonly bool[] _up = new bool[KeyCount];
    internal readonly TextInput[] _textInputs = new TextInput[MaxTextInputs];
    internal int _textInputCount;
    readonly StringBuilder _text = new();
    internal string _textThisFrame = "";
    internal readonly VirtualStick _stick = new();
    internal Vector2 _mousePosition;

    // After a scene switch, the next samples carry what was done before its first frame was shown: fingers down
    // then, or put down then, are held back until they lift, and key presses and typing are dropped.
    internal const int SettleSamples = 2;
    int _settle;
    readonly int[] _heldBack = new int[MaxTouches];
    int _heldBackCount;

    /// <summary>Adds a touch of this frame; touches past the sixteenth are dropped.</summary>
    public void AddTouch(int fingerId, TouchPhase phase, Vector2 position, Vector2 deltaPosition = default)
    {
        var held = IndexOfHeldBack(fingerId);
        if (held >= 0)
        {
            if (phase is TouchPhase.Ended or TouchPhase.Canceled) _heldBack[held] = _heldBack[--_heldBackCount];
            return;
        }
        if (_settle > 0 && phase == TouchPhase.Began)
        {
            HoldBack(fingerId);
            return;
        }
        if (_touchCount < MaxTouches) _touches[_touchCount++] = new Touch(fingerId, phase, position, deltaPosition);
    }

    /// <summary>The scene is being replaced: what the player does until its first frame is shown acts on nothing in
    /// it, and the keyboard's stick waits for the new scene to place it.</summary>
    internal void SceneSwitched()
    {
        for (var i = 0; i < _touchCount; i++)
            if (_touches[i].phase is not (TouchPhase.Ended or TouchPhase.Canceled)) HoldBack(_touches[i].fingerId);
        _stick.Centre = null;
        _settle = SettleSamples;
    }

    void HoldBack(int fingerId)
    {
        if (IndexOfHeldBack(fingerId) < 0 && _heldBackCount < _heldBack.Length) _heldBack[_heldBackCount++] = fingerId;
    }

    int IndexOfHeldBack(int fingerId)
    {
        for (var i = 0; i < _heldBackCount; i++)
            if (_heldBack[i] == fingerId) return i;
        return -1;
    }

    /// <summary>Where the pointer is, pressed or not (a screen point); it stays there until set again.</summary>
    public void SetMousePosition(Vector2 position) => _mousePosition = position;

    public void KeyPressed(KeyCode key)
    {
        if (!Valid(key)) return;
        _held[(int)key] = true;
        if (_settle == 0) _down[(int)key] = true;
    }

    public void KeyReleased(KeyCode key)
    {
        if (!Valid(key)) return;
        _held[(int)key] = false;
        _up[(int)key] = true;
    }

    /// <summary>Adds typed text: '\b' is a backspace, '\n', '\r' or "\r\n" an enter; other control characters are dropped.</summary>
    public void AddText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                AddCodepoint(char.ConvertToUtf32(c, text[++i]));
                continue;
            }
            AddCodepoint(c);
        }
    }

    public void AddText(char c) => AddCodepoint(c);

    /// <summary>Adds one typed codepoint; a lone surrogate or a value past U+10FFFF is dropped.</summary>
    public void AddCodepoint(int codepoint)
    {
        switch (codepoint)
        {
            case '\b': AddBackspace(); return;
            case '\n' or '\r': AddEnter(); return;
        }
        if (!Rune.IsValid(codepoint) || Rune.IsControl(new Rune(codepoint))) return;
        if (!AddTextInput(new TextInput(TextInputKind.Character, codepoint))) return;
        if (codepoint <= 0xFFFF) _text.Append((char)codepoint);
        else
        {
            var rune = new Rune(codepoint);
            Span<char> pair = stackalloc char[2];
            rune.EncodeToUtf16(pair);
            _text.Append(pair);
        }
    }

    public void AddBackspace() => AddTextInput(new TextInput(TextInputKind.Backspace));

    public void AddEnter() => AddTextInput(new TextInput(TextInputKind.Enter));

    bool AddTextInput(TextInput input)
    {
        if (_settle > 0 || _textInputCount >= MaxTextInputs) return false;
        _textInputs[_textInputCount++] = input;
        return true;
    }

    public bool IsHeld(KeyCode key) => Valid(key) && _held[(int)key];

    internal static bool Valid(KeyCode key) => key > KeyCode.None && (int)key < KeyCount;

    internal void BeginSample()
    {
        _touchCount = 0;
        _textInputCount = 0;
        Array.Clear(_down);
        Array.Clear(_up);
        _text.Clear();
    }

    internal void EndSample()
    {
        _textThisFrame = _text.Length == 0 ? "" : _text.ToString();
        _stick.Sample(this);
        if (_settle > 0) _settle--;
    }

    internal void ReleaseAll()
    {
        Array.Clear(_held);
        _heldBackCount = 0;
        _settle = 0;
        BeginSample();
        EndSample();
    }
}

/// <summary>
/// A touch played by the keyboard for the on-screen move stick: while W, A, S, D or an arrow key is held, a
/// finger begins at the point the game sets (the stick's centre) and then sits at that point plus the held
/// direction times the radius; it ends when the last of those keys is let go.
/// </summary>
internal sealed class VirtualStick
{
    public Vector2? Centre;
    public float Radius = 100f;
    bool _down;
    Vector2 _position;

    public void Sample(InputFrame frame)
    {
        var held = Centre is { } && AnyHeld(frame);
        if (held && !_down)
        {
            _down = true;
            _position = Centre!.Value;
            frame.AddTouch(Input.VirtualFingerId, TouchPhase.Began, _position);
        }
        else if (held)
        {
            var target = Centre!.Value + Direction(frame) * Radius;
            var delta = target - _position;
            _position = target;
            frame.AddTouch(Input.VirtualFingerId, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, target, delta);
        }
        else if (_down)
        {
            _down = false;
            frame.AddTouch(Input.VirtualFingerId, TouchPhase.Ended, _position);
        }
    }

    static bool AnyHeld(InputFrame f) =>
        f.IsHeld(KeyCode.W) || f.IsHeld(KeyCode.A) || f.IsHeld(KeyCode.S) || f.IsHeld(KeyCode.D) ||
        f.IsHeld(KeyCode.UpArrow) || f.IsHeld(KeyCode.LeftArrow) || f.IsHeld(KeyCode.DownArrow) || f.IsHeld(KeyCode.RightArrow);

    /// <summary>The held direction in screen terms (y down), of length 1 or 0 when opposite keys cancel.</summary>
    static Vector2 Direction(InputFrame f)
    {
        var x = Axis(f, KeyCode.D, KeyCode.RightArrow) - Axis(f, KeyCode.A, KeyCode.LeftArrow);
        var y = Axis(f, KeyCode.S, KeyCode.DownArrow) - Axis(f, KeyCode.W, KeyCode.UpArrow);
        var d = new Vector2(x, y);
        return d == Vector2.Zero ? d : Vector2.Normalize(d);
    }

    static float Axis(InputFrame f, KeyCode a, KeyCode b) => f.IsHeld(a) || f.IsHeld(b) ? 1f : 0f;
}

/// <summary>The current frame's input, as game code reads it. Escape is the back key.</summary>
public static class Input
{
    /// <summary>The finger id of the keyboard's move-stick touch; real fingers and the mouse (0) never use it.</summary>
    public const int VirtualFingerId = 1000;

    static InputFrame F => EngineRuntime.Require().InputState;

    public static int touchCount => F._touchCount;

    public static Touch GetTouch(int index)
    {
        var f = F;
        if ((uint)index >= (uint)f._touchCount) throw new ArgumentOutOfRangeException(nameof(index), index, "No touch with this index in this frame.");
        return f._touches[index];
    }

    /// <summary>
    /// Whether the interface took this finger: its touch began over a control or a blocker of the interface, which
    /// then has it until it lifts. Scripts that read raw touches skip such fingers.
    /// </summary>
    public static bool IsFingerTaken(int fingerId) => UI.UiSystem.IsOverUi(fingerId);

    public static bool GetKey(KeyCode key) => InputFrame.Valid(key) && F._held[(int)key];

    public static bool GetKeyDown(KeyCode key) => InputFrame.Valid(key) && F._down[(int)key];

    public static bool GetKeyUp(KeyCode key) => InputFrame.Valid(key) && F._up[(int)key];

    /// <summary>The back key went down this frame.</summary>
    public static bool GetBackKeyDown() => GetKeyDown(KeyCode.Escape);

    /// <summary>The pointer's screen point (pixels, y down, z 0), pressed or not: where the window's mouse is, or
    /// where scripted input put it last.</summary>
    public static Vector3 mousePosition => new(F._mousePosition, 0f);

    /// <summary>Characters typed during this frame (backspaces and enters are in the text inputs only).</summary>
    public static string inputString => F._textThisFrame;

    /// <summary>Text entry events of this frame, in order: characters, backspaces, enters.</summary>
    public static int textInputCount => F._textInputCount;

    public static TextInput GetTextInput(int index)
    {
        var f = F;
        if ((uint)index >= (uint)f._textInputCount) throw new ArgumentOutOfRangeException(nameof(index), index, "No text input with this index in this frame.");
        return f._textInputs[index];
    }

    /// <summary>
    /// Where the keyboard's move-stick touch begins (a screen point, the stick's centre); null, the default,
    /// leaves W, A, S, D and the arrows as plain keys. Takes effect from the next frame's sample.
    /// </summary>
    public static Vector2? virtualStickCentre
    {
        get => F._stick.Centre;
        set => F._stick.Centre = value;
    }

    /// <summary>How far from the centre, in pixels, the keyboard's touch sits while a direction is held.</summary>
    public static float virtualStickRadius
    {
        get => F._stick.Radius;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            F._stick.Radius = value;
        }
    }
}
