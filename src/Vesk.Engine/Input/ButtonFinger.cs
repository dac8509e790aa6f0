using System.Numerics;

namespace Vesk.Engine;

/// <summary>
/// A pointer button played as one finger, from what a backend reads once a frame: whether the button is down now
/// and how many presses arrived since the last read. A window library that keeps only the button's state loses a
/// press let go before the frame reads it; counted, it still begins a touch, which ends in the next frame. Presses
/// that arrive together make one touch; a release and a new press between two reads end the touch, and the next
/// one begins a frame later, so a finger never ends and begins in one frame.
/// </summary>
public sealed class ButtonFinger(int fingerId)
{
    bool _touching, _waiting;
    Vector2 _last;

    /// <summary>The finger is down, or a press waits to begin it next frame.</summary>
    public bool Active => _touching || _waiting;

    public void Sample(InputFrame frame, bool down, int presses, Vector2 position)
    {
        if (_touching)
        {
            var delta = position - _last;
            if (down && presses == 0)
                frame.AddTouch(fingerId, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, position, delta);
            else
            {
                frame.AddTouch(fingerId, TouchPhase.Ended, position, delta);
                _touching = false;
                _waiting = presses > 0;
            }
        }
        else if (down || presses > 0 || _waiting)
        {
            frame.AddTouch(fingerId, TouchPhase.Began, position);
            _touching = true;
            _waiting = false;
        }
        _last = position;
    }
}
