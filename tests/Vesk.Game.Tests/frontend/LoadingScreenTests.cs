/*
 * Runs the loading screen on a headless host over a few tiny registered scenes. Open brings up a
 * starting scene, Scene_Loading.Load puts the screen over it, and the tests then step the host one
 * update at a time to see when the load starts and when the scene changes. Refusals and fallbacks
 * are checked through the captured log together with the scene that ends up active.
 */
using System.Globalization;
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Vesk.Game.Tests.Frontend;

/// <summary>The loading screen over a small scene: what it hides, when it loads, what it shows, what it refuses.</summary>
public sealed class LoadingScreenTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _logs = Log.Capture();

    /// <summary>
    /// xUnit makes a new instance for each test, so this registration runs again every time. That
    /// matters because one test puts another template in place of the loading screen's.
    /// </summary>
    public LoadingScreenTests()
    {
        GameTemplates.Register();
        SceneManager.Register("Menu", BuildMenu);
        SceneManager.Register("Bare", () => new GameObject("Thing"));
        SceneManager.Register("Next", () => new GameObject("NextThing"));
        SceneManager.Register("Other", () => new GameObject("OtherThing"));
    }

    /// <summary>
    /// Releases in the reverse order of creation: the capture ends before the host goes.
    /// </summary>
    public void Dispose()
    {
        _logs.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Gives the hiding test something of each kind: a camera that must stay, and one plain child
    /// and one panel that must both go.
    /// </summary>
    static void BuildMenu()
    {
        var root = UiRoot.Create().gameObject;
        UiTools.AddChild(root, "World Camera").AddComponent<Camera>();
        UiTools.AddChild(root, "Panel A");
        UiTools.AddChild(root, "Panel B").AddComponent<UiPanel>();
    }

    /// <summary>
    /// The step is needed because a scene asked for becomes active during the next update, not
    /// within the call.
    /// </summary>
    void Open(string scene)
    {
        SceneManager.LoadScene(scene);
        _host.Step();
    }

    /// <summary>
    /// Single throws when there is no screen or more than one, so each use also checks that just
    /// one exists.
    /// </summary>
    static Scene_Loading Screen() => Vesk.Engine.Object.FindObjectsOfType<Scene_Loading>().Single();

    static GameObject Under(string name) => GameObject.Find(GameUi.RootName)!.transform.Find(name)!.gameObject;

    /// <summary>
    /// The bar shows the progress times 1.1: 0.5 gives 0.55, and 0.9 gives 0.99. The text keeps its
    /// point whatever the culture's decimal mark.
    /// </summary>
    public static TheoryData<float, float, string, string> Progress() => new()
    {
        { 0.5f, 0.55f, "55.0%", "point" },
        { 0.9f, 0.99f, "99.0%", "point" },
        { 0.5f, 0.55f, "55.0%", "comma" },
        { 0.9f, 0.99f, "99.0%", "comma" },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Progress_shows_on_the_bar_and_as_a_percentage_in_any_culture(float progress, float bar, string text, string decimalMark)
    {
        var before = CultureInfo.CurrentCulture;
        // The runtime here has no culture data ("de-DE" cannot be made), so a culture with de-DE's decimal comma stands in.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = decimalMark == "comma" ? "," : ".";
        CultureInfo.CurrentCulture = culture;
        // Proves that the culture is in force; otherwise the comma cases would pass without
        // testing anything.
        Assert.Equal(decimalMark == "comma" ? "0,5" : "0.5", 0.5.ToString(CultureInfo.CurrentCulture));
        try
        {
            Open("Menu");
            Scene_Loading.Load("Next");
            Screen().OnLoadLevelProgressUpdate(progress);
            Assert.Equal(bar, Screen().m_uiProgress!.value, 4);
            Assert.Equal(text, Screen().m_labelText!.text);
        }
        finally
        {
            // The current culture outlives the test on its thread, so it is put back even when a
            // check fails.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_screen_hides_all_but_the_cameras_starts_the_load_in_its_third_update_and_goes_with_the_scene()
    {
        Open("Menu");
        Scene_Loading.Load("Next");
        var screen = Screen();
        Assert.True(Scene_Loading.IsLoading);
        // The screen stands outside the UI root, so hiding the root's children cannot hide the
        // screen too.
        Assert.Null(screen.transform.parent);
        Assert.NotEqual(GameUi.RootName, screen.gameObject.Name);
        Assert.Equal([true, true, false, false], new[] { "Camera", "World Camera", "Panel A", "Panel B" }.Select(n => Under(n).activeSelf));

        // The label's first text, which has to stay until the load begins.
        var template = screen.m_labelText!.text;
        _host.Step(2);
        Assert.Null(screen.m_asyncLoading);
        Assert.Equal(template, screen.m_labelText.text);
        // The third update starts the load, while Menu is still the active scene; the fourth
        // brings the switch.
        _host.Step();
        Assert.NotNull(screen.m_asyncLoading);
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
        _host.Step();
        // The screen is already gone here, but the label object still holds the last text it was
        // given.
        Assert.Equal("99.0%", screen.m_labelText.text);
        Assert.Equal("Next", SceneManager.ActiveSceneName);
        Assert.False(screen.Alive());
        Assert.False(Scene_Loading.IsLoading);
        Assert.Empty(_logs.Errors);
    }

    [Fact]
    public void A_second_load_while_one_is_under_way_is_logged_and_dropped()
    {
        Open("Menu");
        Scene_Loading.Load("Next");
        // One update in, the first load has not started yet, and the second request must still be
        // dropped.
        _host.Step();
        Scene_Loading.Load("Other");
        Assert.Single(Vesk.Engine.Object.FindObjectsOfType<Scene_Loading>());
        Assert.Single(_logs.Infos, l => l.Contains("Next", StringComparison.Ordinal) && l.Contains("Other", StringComparison.Ordinal));
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName != "Menu", 10));
        // Extra steps would reveal a second load that had been queued instead of dropped.
        _host.Step(5);
        Assert.Equal("Next", SceneManager.ActiveSceneName);

        // The next scene may load again once the switch is done.
        Scene_Loading.Load("Other");
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == "Other", 10));
    }

    [Fact]
    public void An_unregistered_scene_is_refused_with_nothing_hidden_and_a_good_load_still_works_after()
    {
        Open("Menu");
        Scene_Loading.Load("Nowhere");
        Assert.Equal(["Scene_Loading: no scene named Nowhere; nothing loaded"], _logs.Errors);
        Assert.Empty(Vesk.Engine.Object.FindObjectsOfType<Scene_Loading>());
        Assert.False(Scene_Loading.IsLoading);
        // Leaves time for a late scene change or a repeated error to show.
        _host.Step(5);
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
        Assert.True(Under("Panel A").activeSelf);
        Assert.Single(_logs.Errors);

        Scene_Loading.Load("Next");
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == "Next", 10));
    }

    [Fact]
    public void A_missing_template_is_an_error_and_the_scene_loads_directly()
    {
        Open("Menu");
        // This template makes an object without the Scene_Loading component, so no screen can come
        // of it.
        Templates.Register(Scene_Loading.TemplatePath, () => new GameObject("Not a loading screen"));
        Scene_Loading.Load("Next");
        Assert.Single(_logs.Errors, l => l.Contains(Scene_Loading.TemplatePath, StringComparison.Ordinal));
        // Loading counts as under way even without a screen, until the scene has changed.
        Assert.True(Scene_Loading.IsLoading);
        _host.Step();
        Assert.Equal("Next", SceneManager.ActiveSceneName);
        Assert.False(Scene_Loading.IsLoading);
        Assert.Null(GameObject.Find("Not a loading screen"));
    }

    [Fact]
    public void A_scene_without_a_ui_root_is_an_error_hides_nothing_and_loads()
    {
        Open("Bare");
        Scene_Loading.Load("Next");
        // The missing root is reported, but unlike an unknown scene name it does not stop the
        // load.
        Assert.Equal(["Scene_Loading: no " + GameUi.RootName + " in the scene; nothing hidden"], _logs.Errors);
        Assert.True(GameObject.Find("Thing")!.activeSelf);
        Assert.True(_host.RunUntil(() => SceneManager.ActiveSceneName == "Next", 10));
    }

    public static TheoryData<Vector2, Vector2> Scrolls() => new()
    {
        // Past 192 on x alone: it keeps going.
        { new Vector2(250, 100), new Vector2(250 + 5f / 60, 100 + 5f / 60) },
        { new Vector2(100, 250), new Vector2(100 + 5f / 60, 250 + 5f / 60) },
        // Both past 192: back to the origin.
        { new Vector2(250, 191.95f), Vector2.Zero },
    };

    /// <summary>
    /// One step moves each axis by 5 / 60, about 0.083. From (250, 191.95) the y value reaches
    /// 192.033, so both axes are past 192 and the position goes back to the origin within that same
    /// step.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scrolls))]
    public void The_background_scrolls_until_both_axes_pass_192_then_starts_again(Vector2 from, Vector2 after)
    {
        var go = new GameObject("Background");
        go.AddComponent<BGScroll>();
        go.transform.localPosition = new Vector3(from, 0);
        _host.Step();
        var p = go.transform.localPosition;
        Assert.Equal(after.X, p.X, 3);
        Assert.Equal(after.Y, p.Y, 3);
    }
}
