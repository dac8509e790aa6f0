using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Game.Tests.Frontend;

public class LogoSceneTests
{
    private sealed class RecordingRenderer : IRenderer
    {
        public readonly List<string> Calls = new();
        public int Width => 1280;
        public int Height => 720;
        public void BeginFrame(Color clear) => Calls.Add("begin");
        public void FillRect(float x, float y, float width, float height, Color color) => Calls.Add($"rect {width}x{height}");
        public void DrawText(string text, float x, float y, float size, Color color) => Calls.Add($"text {text}");
        public void EndFrame() => Calls.Add("end");
    }

    [Fact]
    public void The_first_scene_loads_at_the_end_of_the_frame_and_draws_its_backdrop_and_title()
    {
        var renderer = new RecordingRenderer();
        using var host = new HeadlessHost(renderer: renderer);
        GameScenes.Register();
        SceneManager.LoadScene(LogoScene.Name);

        host.Step();
        Assert.Equal(LogoScene.Name, SceneManager.ActiveSceneName);

        renderer.Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "begin", "rect 1280x720", "rect 160x160", "text VESK", "end" }, renderer.Calls);
    }
}
