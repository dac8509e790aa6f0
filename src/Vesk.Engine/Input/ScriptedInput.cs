using System.Numerics;

namespace Vesk.Engine;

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

    /// <summary>Moves the pointer (pressed or not) to a screen point; it stays there until moved again.</summary>
    public void Pointer(Vector2 position, int framesAhead = 0) => At(framesAhead, f => f.SetMousePosition(position));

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

    /// <summary>Types text in one frame; '\b' is a backspace and '\n' an enter.</summary>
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
