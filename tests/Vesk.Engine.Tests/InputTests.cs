using System.Numerics;
using Vesk.Engine;

namespace Vesk.Engine.Tests;

public sealed class InputRecorder : ScriptBehaviour
{
    public readonly List<string> Frames = new();

    protected override void Update()
    {
        var parts = new List<string>();
        if (Input.GetKeyDown(KeyCode.Escape)) parts.Add("down");
        if (Input.GetKey(KeyCode.Escape)) parts.Add("held");
        if (Input.GetKeyUp(KeyCode.Escape)) parts.Add("up");
        for (var i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            parts.Add($"touch{t.fingerId}:{t.phase}@{t.position.X},{t.position.Y}");
        }
        if (Input.inputString.Length > 0) parts.Add("text:" + Input.inputString);
        Frames.Add(string.Join(",", parts));
    }
}

public class InputTests : EngineTest
{
    [Fact]
    public void Scripted_input_reaches_the_game_frame_by_frame()
    {
        var rec = Make("Rec").AddComponent<InputRecorder>();
        Host.Input.Press(KeyCode.Escape);
        Host.Input.Tap(new Vector2(30, 40), fingerId: 2);
        Host.Input.Type("hé", framesAhead: 1);
        Host.Step(3);
        Assert.Equal(new[]
        {
            "down,held,touch2:Began@30,40",
            "up,touch2:Ended@30,40,text:hé",
            "",
        }, rec.Frames);
    }

    [Fact]
    public void A_held_key_stays_held_until_released()
    {
        var rec = Make("Rec").AddComponent<InputRecorder>();
        Host.Input.KeyDown(KeyCode.Escape);
        Host.Input.KeyUp(KeyCode.Escape, framesAhead: 2);
        Host.Step(4);
        Assert.Equal(new[] { "down,held", "held", "up", "" }, rec.Frames);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }
}
