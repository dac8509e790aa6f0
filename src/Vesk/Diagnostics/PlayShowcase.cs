using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Diagnostics;

/// <summary>
/// A diagnostic scene for play: a generated stage loaded through the level's own assembly (loader, bullet pools,
/// bake, sticks, hero), with the <see cref="PlayPilot"/> pushing the two sticks. Zones, houses and enemies answer as
/// in a stage.
/// </summary>
public static class PlayShowcase
{
    public const string Name = "PlayShowcase";
    public const int Stage = 12;

    public static readonly Vector3 CameraOffset = new(0, 620, -520);

    public static void Register() => SceneManager.Register(Name, () => Build());

    public static LevelGame Build(int stage = Stage)
    {
        PlayHandOff.gameUnitid = 104;
        PlayHandOff.m_bLeftJoystick = false;
        var level = PlayStage.Assemble(stage, new Vector3(160, 0, 160), l =>
        {
            l.cameraOffset = CameraOffset;
            var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            (camera.fieldOfView, camera.nearClipPlane, camera.farClipPlane) = (55f, 5f, 6000f);
            camera.transform.position = l.startPosition + CameraOffset;
            camera.transform.rotation = Quat.LookRotation(-CameraOffset);
            DressSticks(l.JoystickLeft!, l.JoystickRight!);
        });
        GameTime.Instance.Reset(0f);
        if (level.UserUnit is { } hero)
        {
            hero.SetActive(true);
            hero.AddComponent<PlayPilot>();
        }
        return level;
    }

    /// <summary>Gives the sticks' ring and knob the interface atlas's panel and plain sprites.</summary>
    internal static void DressSticks(params LGameJoystick[] sticks)
    {
        if (Vesk.Engine.UI.UiAtlas.Load() is not { } atlas) return;
        foreach (var stick in sticks)
            foreach (var (widget, sprite) in new[] { (stick.background, "Panel"), (stick.handle, "White") })
                if (widget is Vesk.Engine.UI.UiSprite s)
                    (s.atlas, s.spriteName, s.type) = (atlas, sprite, Vesk.Engine.UI.UiSpriteType.Sliced);
    }
}
