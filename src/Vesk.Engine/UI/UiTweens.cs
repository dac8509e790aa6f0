using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

/// <summary>Curves of a tween's progress. BackOut passes the end a little and settles, as a popup pops in.</summary>
public enum UiEase { Linear, EaseIn, EaseOut, EaseInOut, BackOut }

/// <summary>
/// A change over time on unscaled frame time (so a paused game still animates its interface): a delay, a
/// duration and a curve. <see cref="ResetToBeginning"/> goes back to the start, <see cref="PlayForward"/> plays
/// towards the end and <see cref="PlayReverse"/> back towards the start, each from wherever the tween stands (from
/// the far end when it already stands at its goal). The delay is waited once per play; the finished list runs
/// once per play, when the goal is reached.
/// </summary>
public abstract class UiTweener : ScriptBehaviour
{
    public float delay;
    public float duration = 1f;
    public UiEase curve = UiEase.Linear;
    /// <summary>Tweens of one group on an object play together through <see cref="PlayGroup"/>.</summary>
    public int tweenGroup;
    public List<Action> onFinished = new();

    float _wait;
    bool _playing;
    bool _forward = true;
    Action? _groupDone;

    /// <summary>Progress through the duration, 0..1.</summary>
    public float tweenFactor { get; private set; }

    public bool isPlaying => _playing && enabled;

    /// <summary>True while it plays, or last played, towards its end.</summary>
    public bool isForward => _forward;

    public void ResetToBeginning()
    {
        tweenFactor = 0;
        _playing = false;
        Sample(Ease(curve, 0));
    }

    public void PlayForward() => Play(forward: true);

    public void PlayReverse() => Play(forward: false);

    public void Play(bool forward)
    {
        _forward = forward;
        if (forward && tweenFactor >= 1f) tweenFactor = 0;
        else if (!forward && tweenFactor <= 0f) tweenFactor = 1;
        Sample(Ease(curve, tweenFactor));
        _wait = delay;
        _playing = true;
        enabled = true;
    }

    /// <summary>
    /// Plays every tween of the group on the object (and below it, when asked) in one direction; <paramref name="finished"/>
    /// runs once, when the last of them has reached its goal. Returns how many play.
    /// </summary>
    public static int PlayGroup(GameObject go, int group, bool forward, Action? finished = null, bool includeChildren = false)
    {
        ArgumentNullException.ThrowIfNull(go);
        var tweens = includeChildren ? go.GetComponentsInChildren<UiTweener>() : go.GetComponents<UiTweener>();
        var members = 0;
        foreach (var t in tweens)
            if (t.tweenGroup == group) members++;
        if (members == 0)
        {
            finished?.Invoke();
            return 0;
        }
        var left = members;
        void One()
        {
            if (--left == 0) finished?.Invoke();
        }
        foreach (var t in tweens)
        {
            if (t.tweenGroup != group) continue;
            t._groupDone = finished == null ? null : One;
            t.Play(forward);
        }
        return members;
    }

    protected override void Update()
    {
        if (!_playing) return;
        var dt = Time.unscaledDeltaTime;
        if (_wait > 0)
        {
            _wait -= dt;
            if (_wait > 0) return;
            dt = -_wait;
            _wait = 0;
        }
        var step = duration <= 0 ? 1f : dt / duration;
        tweenFactor = Math.Clamp(tweenFactor + (_forward ? step : -step), 0f, 1f);
        Sample(Ease(curve, tweenFactor));
        if (_forward ? tweenFactor < 1f : tweenFactor > 0f) return;
        _playing = false;
        enabled = false;
        UiActions.Run(onFinished, this, "tween finished");
        var done = _groupDone;
        _groupDone = null;
        if (done == null) return;
        try { done(); }
        catch (Exception e) { Log.Error("tween group finished handler failed on '" + Name + "': " + e); }
    }

    /// <summary>The curve at progress t; the ends are exact, so a tween ends on its values.</summary>
    public static float Ease(UiEase curve, float t) => t <= 0 ? 0 : t >= 1 ? 1 : curve switch
    {
        UiEase.EaseIn => t * t,
        UiEase.EaseOut => 1 - (1 - t) * (1 - t),
        UiEase.EaseInOut => t * t * (3 - 2 * t),
        UiEase.BackOut => 1 + 2.70158f * (t - 1) * (t - 1) * (t - 1) + 1.70158f * (t - 1) * (t - 1),
        _ => t,
    };

    /// <summary>Applies the eased progress.</summary>
    protected abstract void Sample(float eased);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _wait = 0;
        _playing = false;
        _forward = true;
        _groupDone = null;
        tweenFactor = 0;
    }
}

/// <summary>Moves its object's local position from one point to another.</summary>
public sealed class UiTweenPosition : UiTweener
{
    public Vector3 from, to;

    protected override void Sample(float eased) => transform.localPosition = Vector3.Lerp(from, to, eased);
}

/// <summary>Scales its object (and so its widgets, their text included) from one local scale to another.</summary>
public sealed class UiTweenScale : UiTweener
{
    public Vector3 from = Vector3.One, to = Vector3.One;

    protected override void Sample(float eased) => transform.localScale = Vector3.Lerp(from, to, eased);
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

/// <summary>Tints the widget on its object from one colour to another (alpha included).</summary>
public sealed class UiTweenColor : UiTweener
{
    public Color from = Color.White, to = Color.White;

    protected override void Sample(float eased)
    {
        if (GetComponent<UiWidget>() is not { } w) return;
        static byte Mix(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + (b - a) * t), 0, 255);
        w.color = new Color(Mix(from.R, to.R, eased), Mix(from.G, to.G, eased), Mix(from.B, to.B, eased), Mix(from.A, to.A, eased));
    }
}
