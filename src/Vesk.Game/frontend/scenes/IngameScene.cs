using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using static InGameEnum;

/// <summary>
/// The in-game scene: the interface root with both sticks, the main camera over the hero, the HUD factory with the
/// interface's camera, the screen, and the level controller, which starts the stage of the hand-off record when the
/// scene starts. A scripted player is attached when the run asked for one.
/// </summary>
public static class IngameScene
{
    public const string Name = "Ingame";

    /// <summary>A runtime holding this builds the scene without its screen: the benchmark's baseline.</summary>
    public sealed class ScreenOff
    {
    }

    /// <summary>The camera's offset from the hero: about eight tiles of field around it.</summary>
    public static readonly Vector3 CameraOffset = new(0, 620, -520);

    public static readonly Vector3 StartPosition = new(160, 0, 160);

    public static void Build()
    {
        PlayAssets.Register();
        var ui = Vesk.Engine.UI.UiRoot.Create();
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        (camera.fieldOfView, camera.nearClipPlane, camera.farClipPlane) = (55f, 5f, 6000f);
        camera.transform.position = StartPosition + CameraOffset;
        camera.transform.rotation = Quat.LookRotation(-CameraOffset);
        var level = new GameObject("LevelGame").AddComponent<LevelGame>();
        level.unitObjectRoot = new GameObject("Units");
        level.uiRoot = EngineRuntime.Current?.GetService<ScreenOff>() == null ? InGameScreen.Build(ui) : null;
        level.unitHudFac = HudFactory(ui, camera);
        level.startPosition = StartPosition;
        level.cameraOffset = CameraOffset;
        level.startUnitId = 0;
        level.changespeed = 0;
        level.rePlayCount = 3;
        level.testMap = null;
        level.boosApperEffect = ArrivalEffect();
        level.playOnStart = true;
        level.gameObject.AddComponent<LGameCameraDirect>();
        level.gameObject.AddComponent<LGameEffectProcess>();
        level.gameObject.AddComponent<LGameSoundProcess>();
        LGameJoystickLayout.Build(ui, level);
        StagePlayer.AttachIfPlanned();
    }

    /// <summary>The units' HUD factory: widgets under the interface root, below its other panels, placed through
    /// the stage camera and the interface's camera.</summary>
    public static UiUnitHudFactory HudFactory(Vesk.Engine.UI.UiRoot ui, Camera camera)
    {
        var huds = Vesk.Engine.UI.UiBuild.Child(ui.gameObject, "UnitHud");
        Vesk.Engine.UI.UiBuild.Panel(huds, -10);
        var factory = huds.AddComponent<UiUnitHudFactory>();
        factory.m_uiCamera = ui.GetComponentInChildren<Vesk.Engine.UI.UiCamera>();
        factory.m_mainCam = camera;
        return factory;
    }

    /// <summary>The boss's looping mark from the effect table, switched off until the arrival.</summary>
    static GameObject? ArrivalEffect()
    {
        var tables = BugsTableFactory.Instance;
        var id = tables.bgEffect.GetData((int)BG_EFFECT_TYPE.BOSS).effectid;
        var effect = id > 0 ? Templates.Instantiate(tables.effectCell.GetData(id).effectPath) : null;
        effect?.SetActive(false);
        return effect;
    }
}
