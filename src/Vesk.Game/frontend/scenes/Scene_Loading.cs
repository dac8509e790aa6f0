using System.Collections;
using System.Globalization;
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

/// <summary>
/// The loading screen: laid over the scene being left (whose interface it hides but for its cameras), it starts the
/// asynchronous load of the target scene in its third update and shows the progress on a bar and as a percentage.
/// It goes with the scene it covers. One load at a time: a request while one is under way is logged and dropped.
/// </summary>
public sealed class Scene_Loading : ScriptBehaviour
{
    public const string TemplatePath = "Prefab/Scene_Loading";

    public int m_nFrameCount = 2;
    public string? m_strSceneName;
    public UiProgressBar? m_uiProgress;
    public UiLabel? m_labelText;
    public AsyncOperation? m_asyncLoading;
    public bool m_bLoadStart;

    // The load under way in a runtime: the object that lives until the switch, and the scene asked for.
    sealed class Slot
    {
        public GameObject? Marker;
        public string Scene = "";
    }

    static Slot SlotOf(EngineRuntime runtime)
    {
        var slot = runtime.GetService<Slot>();
        if (slot == null) runtime.SetService(slot = new Slot());
        return slot;
    }

    /// <summary>Whether a load through the loading screen is under way (it ends with the switch).</summary>
    public static bool IsLoading => EngineRuntime.Current is { } r && SlotOf(r).Marker.Alive();

    /// <summary>Opens the loading screen over the current scene's "UI Root" and loads the scene through it.</summary>
    public static void Load(string scene)
    {
        var runtime = EngineRuntime.Current;
        if (runtime == null) return;
        var slot = SlotOf(runtime);
        if (slot.Marker.Alive())
        {
            Log.Info("Scene_Loading: loading " + slot.Scene + " already; " + scene + " not loaded");
            return;
        }
        if (!SceneManager.IsRegistered(scene))
        {
            Log.Error("Scene_Loading: no scene named " + scene + "; nothing loaded");
            return;
        }
        var go = Templates.Exists(TemplatePath) ? Templates.Instantiate(TemplatePath) : null;
        var loading = go?.GetComponent<Scene_Loading>();
        if (loading == null)
        {
            Log.Error("Scene_Loading: no template " + TemplatePath + " with its component; " + scene + " loads directly");
            if (go != null) Destroy(go);
            // A bare object of this scene marks the load until the switch.
            slot.Marker = new GameObject("Scene_Loading (direct)");
            slot.Scene = scene;
            SceneManager.LoadScene(scene);
            return;
        }
        var t = go!.transform;
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        go.SetActive(true);
        HideInterface(go);
        slot.Marker = go;
        slot.Scene = scene;
        loading.m_strSceneName = scene;
        loading.m_bLoadStart = true;
    }

    // Every direct child of "UI Root" but the cameras goes dark under the loading screen.
    static void HideInterface(GameObject screen)
    {
        var root = GameObject.Find(GameUi.RootName);
        if (root == null)
        {
            Log.Error("Scene_Loading: no " + GameUi.RootName + " in the scene; nothing hidden");
            return;
        }
        var t = root.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child == screen || HasCamera(child)) continue;
            child.SetActive(false);
        }
    }

    static bool HasCamera(GameObject go) => go.GetComponent<Camera>() != null || go.GetComponent<UiCamera>() != null;

    /// <summary>Asks an open loading screen for a scene (no caller in the game).</summary>
    public void LoadScenePrc(string scene)
    {
        m_strSceneName = scene;
        m_bLoadStart = true;
    }

    protected override void Update()
    {
        if (!m_bLoadStart) return;
        if (m_asyncLoading != null)
        {
            OnLoadLevelProgressUpdate(m_asyncLoading.progress);
            return;
        }
        m_nFrameCount -= 1;
        if (m_nFrameCount < 0) StartCoroutine(nameof(CO_LoadScene));
    }

    public void OnLoadLevelProgressUpdate(float progress)
    {
        var v = progress * 1.1f;
        if (m_uiProgress != null) m_uiProgress.value = v;
        if (m_labelText != null) m_labelText.text = (v * 100f).ToString("0.0", CultureInfo.InvariantCulture) + "%";
    }

    IEnumerator CO_LoadScene()
    {
        var op = SceneManager.LoadSceneAsync(m_strSceneName ?? "");
        if (op == null)
        {
            // The scene vanished from the registry: stop here rather than ask again every frame.
            m_bLoadStart = false;
            yield break;
        }
        m_asyncLoading = op;
        yield return op;
    }

    /// <summary>The template: its own root and camera, a dark cover, the bar and the percentage, over every other panel.</summary>
    internal static GameObject BuildTemplate()
    {
        var atlas = UiAtlas.Load();
        var go = new GameObject(nameof(Scene_Loading)) { Layer = UiLayer.Index };
        go.AddComponent<UiRoot>();
        UiBuild.Child(go, "Camera").AddComponent<UiCamera>();
        var screen = go.AddComponent<Scene_Loading>();
        var panel = UiBuild.Child(go, "Panel");
        UiBuild.Panel(panel, GameUi.LoadingDepth);
        var cover = UiBuild.Child(panel, "Cover");
        UiBuild.Sprite(cover, atlas, "White", 4000, 4000, 0, new Color(14, 18, 30));
        cover.AddComponent<UiTouchArea>().size = new Vector2(4000, 4000);

        LoginScene.BakeTitle();
        UiBuild.Label(UiBuild.Child(panel, "Title", 0, 40), LoginScene.Title, 600, 90, LoginScene.TitleSize, 1, new Color(236, 176, 48));
        var bar = UiBuild.Child(panel, "Bar", 0, -220);
        UiBuild.Sprite(bar, atlas, "Bar_Back", 720, 36, 1);
        var fill = UiBuild.Sprite(UiBuild.Child(bar, "Fill"), atlas, "White", 708, 24, 2, new Color(236, 176, 48));
        var progress = bar.AddComponent<UiProgressBar>();
        progress.foregroundWidget = fill;
        progress.value = 0f;
        screen.m_uiProgress = progress;
        screen.m_labelText = UiBuild.Label(UiBuild.Child(panel, "Percent", 0, -170), "0.0%", 300, 44, 28, 3, Color.White);
        return go;
    }
}
