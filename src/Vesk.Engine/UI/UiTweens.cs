using System.Numerics;

namespace Vesk.Engine.UI;

public enum UiEase { Linear, EaseIn, EaseOut, EaseInOut }

/// <summary>
/// A change over time on unscaled frame time (so a paused game still animates its interface): a delay, a
/// duration and a curve. <see cref="ResetToBeginning"/> goes back to the start, <see cref="PlayForward"/> plays;
/// the finished list runs once per play, when the end is reached.
/// </summary>
public abstract class UiTweener : ScriptBehaviour
{
    public float delay;
    public float duration = 1f;
    public UiEase curve = UiEase.Linear;
    public List<Action> onFinished = new();

    float _elapsed;
    bool _playing;

    /// <summary>Progress through the duration, 0..1.</summary>
    public float tweenFactor { get; private set; }

    public bool isPlaying => _playing && enabled;

    public void ResetToBeginning()
    {
        _elapsed = 0;
        tweenFactor = 0;
        _playing = false;
        Sample(0);
    }

    public void PlayForward()
    {
        if (tweenFactor >= 1f) ResetToBeginning();
        _playing = true;
        enabled = true;
    }

    protected override void Update()
    {
        if (!_playing) return;
        _elapsed += Time.unscaledDeltaTime;
        var t = _elapsed - delay;
        if (t < 0) return;
        tweenFactor = duration <= 0 ? 1f : Math.Min(1f, t / duration);
        Sample(Ease(curve, tweenFactor));
        if (tweenFactor < 1f) return;
        _playing = false;
        enabled = false;
        UiActions.Run(onFinished, this, "tween finished");
    }

    public static float Ease(UiEase curve, float t) => curve switch
    {
        UiEase.EaseIn => t * t,
        UiEase.EaseOut => 1 - (1 - t) * (1 - t),
        UiEase.EaseInOut => t * t * (3 - 2 * t),
        _ => t,
    };

    /// <summary>Applies the eased progress.</summary>
    protected abstract void Sample(float eased);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _elapsed = 0;
        _playing = false;
        tweenFactor = 0;
    }
}

/// <summary>Moves its object's local position from one point to another.</summary>
public sealed class UiTweenPosition : UiTweener
{
    public Vector3 from, to;

    protected override void Sample(float eased) => transform.localPosition = Vector3.Lerp(from, to, eased);
}

/// <summary>Fades the panel on its object (and so everything in it), or else the widget there.</summary>
public sealed class UiTweenAlpha : UiTweener
{
    public float from = 1f, to = 1f;

    protected override void Sample(float eased)
    {
        var a = from + (to - from) * eased;
        if (GetComponent<UiPanel>() is { } p) p.alpha = a;
        else if (GetComponent<UiWidget>() is { } w) w.alpha = a;
    }
}
