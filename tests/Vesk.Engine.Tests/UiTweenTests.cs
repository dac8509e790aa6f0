/*
 * Plays interface tweens on one sprite object in a headless host and checks the value, the finish
 * callbacks and the playing state after a given number of frames. The constructor builds the
 * object and stops game time, which Dispose starts again. Make adds one kind of tween with a
 * delegate that reads the property it drives, so one test body serves four kinds. The step counts
 * fit frames of a sixtieth of a second, and changing a duration or delay means working them out
 * again.
 */
using System.Numerics;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Vesk.Engine.Tests;

public sealed class UiTweenTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly GameObject _go;
    readonly UiSprite _sprite;

    public UiTweenTests()
    {
        var root = UiRoot.Create();
        _go = new GameObject("popup") { Layer = UiLayer.Index };
        _go.transform.SetParent(root.transform);
        _sprite = _go.AddComponent<UiSprite>();
        // Interface tweens run while the game is paused.
        Time.timeScale = 0;
    }

    public void Dispose()
    {
        // The time scale is static and outlives this instance, so leaving it at 0 would pause
        // whatever test runs next.
        Time.timeScale = 1;
        _host.Dispose();
    }

    public static TheoryData<string, UiEase> Kinds => new()
    {
        { "scale", UiEase.BackOut },
        { "scale", UiEase.EaseInOut },
        { "colour", UiEase.EaseOut },
        { "alpha", UiEase.Linear },
        { "position", UiEase.EaseIn },
    };

    (UiTweener Tween, Func<object> Read, object From, object To) Make(string kind)
    {
        // Read is a delegate so that each assertion sees the property's value at that moment.
        // Values are boxed as object and compared by equality, without a tolerance.
        switch (kind)
        {
            case "scale":
                var s = _go.AddComponent<UiTweenScale>();
                (s.from, s.to) = (new Vector3(0.5f, 0.5f, 1), Vector3.One);
                return (s, () => _go.transform.localScale, s.from, s.to);
            case "colour":
                var c = _go.AddComponent<UiTweenColor>();
                (c.from, c.to) = (new Color(255, 0, 0, 0), new Color(0, 128, 255));
                return (c, () => _sprite.color, c.from, c.to);
            case "alpha":
                var a = _go.AddComponent<UiTweenAlpha>();
                (a.from, a.to) = (0f, 1f);
                return (a, () => _sprite.alpha, a.from, a.to);
            default:
                var p = _go.AddComponent<UiTweenPosition>();
                (p.from, p.to) = (new Vector3(0, -40, 0), new Vector3(0, 60, 0));
                return (p, () => _go.transform.localPosition, p.from, p.to);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_tween_played_forward_then_reversed_ends_where_it_began(string kind, UiEase curve)
    {
        var (tween, read, from, to) = Make(kind);
        tween.curve = curve;
        tween.duration = 0.4f;
        tween.delay = 0.2f;
        var finished = 0;
        tween.onFinished.Add(() => finished++);
        tween.ResetToBeginning();
        tween.PlayForward();
        // The start value must show before any frame has run.
        Assert.Equal(from, read());
        _host.Step(10);
        // Still in its delay.
        Assert.Equal(from, read());
        _host.Step(30);
        // 0.2 s of delay and 0.4 s of play are 36 frames, so 40 are enough. The end value must be
        // met exactly, even on the BackOut curve, which overshoots on its way.
        Assert.Equal((to, 1), (read(), finished));
        tween.PlayReverse();
        _host.Step(20);
        // The 0.4 s of play alone take 24 frames, so after 20 the tween cannot be done.
        Assert.True(tween.isPlaying);
        _host.Step(20);
        // The count reaches 2 because a reversed run calls onFinished as well.
        Assert.Equal((from, 2, false), (read(), finished, tween.isPlaying));
        // Reversed half way, it turns back from where it stands.
        tween.PlayForward();
        // 12 frames of delay, then 12 of the 24 frames of play, which is half way.
        _host.Step(12 + 12);
        tween.PlayReverse();
        // 25 frames must be enough from half way, where a full run with its delay takes 36.
        _host.Step(12 + 13);
        Assert.Equal(from, read());
    }

    [Fact]
    public void A_group_plays_together_and_finishes_once_when_its_longest_member_ends()
    {
        // The scale ends at 0.25 s, about frame 15. The fade waits 0.25 s and ends at 0.5 s, about
        // frame 30, so frame 20 lies between the two ends.
        var scale = _go.AddComponent<UiTweenScale>();
        (scale.from, scale.to, scale.duration, scale.tweenGroup) = (new Vector3(0.5f, 0.5f, 1), Vector3.One, 0.25f, 1);
        var fade = _go.AddComponent<UiTweenAlpha>();
        (fade.from, fade.to, fade.duration, fade.delay, fade.tweenGroup) = (0f, 1f, 0.25f, 0.25f, 1);
        var other = _go.AddComponent<UiTweenPosition>();
        other.tweenGroup = 2;
        var done = new List<int>();
        // The result is the number of tweens started: 2, as the position tween belongs to group 2.
        Assert.Equal(2, UiTweener.PlayGroup(_go, 1, forward: true, () => done.Add(1)));
        Assert.False(other.isPlaying);
        _host.Step(20);
        Assert.Equal(Vector3.One, _go.transform.localScale);
        Assert.Empty(done);
        _host.Step(20);
        Assert.Single(done);
        Assert.Equal(1f, _sprite.alpha);
        UiTweener.PlayGroup(_go, 1, forward: false, () => done.Add(-1));
        _host.Step(40);
        // Skipping the forward run's 1 must leave a single -1, so the first callback did not run
        // again on the way back.
        Assert.Equal(new[] { -1 }, done.Skip(1));
        Assert.Equal(0f, _sprite.alpha);
    }
}
