/*
 * Runs one frame against a recording renderer and compares the whole list of draw calls, so both
 * the order and the absence of hidden items are checked.
 */
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Tests;

public class DrawTests : EngineTest
{
    [Fact]
    public void Draw_step_walks_the_scene_in_order_and_skips_what_is_hidden()
    {
        var renderer = new RecordingRenderer(320, 200);
        Host.Runtime.Renderer = renderer;
        var back = Make("Back");
        // No position or size is set, and the expected rectangle then covers the full 320x200 of
        // the renderer.
        back.AddComponent<Backdrop>().Color = new Color(10, 20, 30);
        var title = Make("Title", back).AddComponent<TextLabel>();
        (title.Text, title.Position, title.Size) = ("Lobby", new Vector2(5, 6), 18);
        // Panel is a later root, so it is drawn after Back and Back's child.
        var panel = Make("Panel").AddComponent<Backdrop>();
        (panel.Position, panel.Size, panel.Color) = (new Vector2(1, 2), new Vector2(3, 4), new Color(99, 0, 0));
        var hidden = Make("Hidden", back).AddComponent<TextLabel>();
        hidden.Text = "never";
        hidden.gameObject.SetActive(false);
        var off = Make("Off").AddComponent<TextLabel>();
        (off.Text, off.enabled) = ("never", false);

        Host.Step();

        Assert.Equal(new[] { "begin", "rect 0,0 320x200 10,20,30", "text 'Lobby' 5,6 18", "rect 1,2 3x4 99,0,0", "end" }, renderer.LastFrame);
    }
}
