/*
 * Checks the logo scene in headless runs without servers: its drawing, the player manager it
 * makes, the timed move to Login and the handing of the interface atlas to the renderer. Scenes
 * are registered before the logo is loaded, and renderers that record their calls take the place
 * of a screen. A last test runs the packing tool on its own, in a temporary directory, and unpacks
 * what it wrote.
 */
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Game.Tests.Frontend;

/// <summary>The logo scene: its drawing, and the player manager it makes (whose net manager joins process-wide events).</summary>
[Collection("net")]
public class LogoSceneTests
{
    [Fact]
    public void The_first_scene_loads_at_the_end_of_the_frame_and_draws_its_backdrop_and_title()
    {
        var renderer = new RecordingRenderer();
        using var host = new HeadlessHost(renderer: renderer);
        GameScenes.Register();
        SceneManager.LoadScene(LogoScene.Name);

        // The load takes effect at the end of this step, so the logo's drawing appears only in the
        // next one.
        host.Step();
        Assert.Equal(LogoScene.Name, SceneManager.ActiveSceneName);

        host.Step();
        Assert.Equal(new[] { "begin", "rect 0,0 1280x720 18,22,34", "rect 560,250 160x160 236,176,48", "text 'VESK' 580,440 48", "end" }, renderer.LastFrame);
    }

    [Fact]
    public void The_logo_makes_the_player_manager_and_login_follows_one_second_later()
    {
        using var host = new HeadlessHost();
        Vesk.Game.Tests.Player.GameServices.RegisterEmptyLanguage();
        GameScenes.Register();
        var logins = 0;
        // Registered after GameScenes.Register, so this counter replaces the real Login scene and
        // shows that it was loaded once.
        SceneManager.Register("Login", () => logins++);
        SceneManager.LoadScene(LogoScene.Name);
        host.Step(2);
        Assert.NotNull(GameObject.Find(nameof(_JX_._PM_)));
        // Makes 59 frames in all, just under the second; Login may take up to 4 more.
        host.Step(57);
        Assert.Equal((LogoScene.Name, 0), (SceneManager.ActiveSceneName, logins));
        Assert.True(host.RunUntil(() => logins == 1, 4));
        Assert.Equal("Login", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void The_interface_atlas_goes_to_the_renderer_once_after_the_logos_first_frame_is_drawn()
    {
        var renderer = new PrepareRecorder();
        using var host = new HeadlessHost(renderer: renderer);
        Vesk.Game.Tests.Player.GameServices.RegisterEmptyLanguage();
        GameScenes.Register();
        SceneManager.LoadScene(LogoScene.Name);
        // Runs well past the second frame, so that a repeated hand-over would be recorded too.
        host.Step(10);
        // Frames drawn when it came: the empty one that asked for the scene, then the logo's first.
        Assert.Equal(new[] { (2, Vesk.Engine.UI.UiAtlas.Load()!.page) }, renderer.Prepared);
    }

    /// <summary>A source under "Resources" by name, its bytes (none: no file), the columns asked for, the text that
    /// comes back from the packed file, or the error line instead.</summary>
    public static TheoryData<string, byte[]?, int, string?, string?> Packs => new()
    {
        { "Tables/Sample", [0xEF, 0xBB, 0xBF, .. "id\tname\n1\tbee\n\tskipped"u8], 2, "id\tname\n1\tbee\n\tskipped", null },
        { "Wide", [0xFF, 0xFE, .. System.Text.Encoding.Unicode.GetBytes("id\n벌\t7")], 5, "id\n벌\t7", null },
        { "Short", "id\n1"u8.ToArray(), -1, "id\n1", null },
        { "Missing", null, 2, null, "File Not Found : Missing" },
        { "Empty", [], 2, null, "File Not Found : Empty" },
        { "../Outside", "id\n1"u8.ToArray(), 2, null, "File Not Found : ../Outside" },
    };

    /// <summary>
    /// The first two sources begin with a byte order mark, UTF-8 and UTF-16, and the text read back
    /// lacks it. The column counts differ from the real ones in places, as 5 for two columns,
    /// without changing the text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Packs))]
    public void The_packing_tool_writes_the_dat_beside_its_source_and_reads_it_back(string name, byte[]? source, int columns, string? text, string? error)
    {
        var data = Directory.CreateTempSubdirectory("vesk-pack-").FullName;
        try
        {
            using var log = Log.Capture();
            var resources = Path.Combine(data, "Resources");
            var file = Path.Combine(resources, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // For "../Outside" the file really is written, beside Resources, so its error comes
            // from the name and not from a missing file. An empty source gives the same error as
            // none.
            if (source != null) File.WriteAllBytes(file + ".txt", source);
            Scene_LogoManager.WriteData(name, columns, data);

            Assert.Equal(text != null, File.Exists(file + ".dat"));
            if (text != null) Assert.Equal(text, _JX_.JXUtil.UnZip(File.ReadAllText(file + ".dat")));
            Assert.Equal(text == null ? [] : ["TextLoading_End szText:" + text], log.Infos);
            Assert.Equal(error == null ? [] : [error], log.Errors);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Counts the frames begun and notes that count with each texture handed over, which tells when
    /// the atlas came as well as how often.
    /// </summary>
    sealed class PrepareRecorder : IRenderer
    {
        int _frames;
        public int Width => 1280;
        public int Height => 720;
        public List<(int Frames, Texture2D Texture)> Prepared { get; } = new();
        public void BeginFrame(Color clear) => _frames++;
        public void FillRect(float x, float y, float width, float height, Color color) { }
        public void DrawText(string text, float x, float y, float size, Color color) { }
        public void EndFrame() { }
        public void Prepare(Texture2D texture) => Prepared.Add((_frames, texture));
    }
}
