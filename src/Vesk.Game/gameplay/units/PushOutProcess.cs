using Vesk.Engine;
using Vesk.Engine.Rendering;

/// <summary>The red flash of a hit and the hit recovery. A hit never displaces a unit.</summary>
public class PushOutProcess : ScriptBehaviour
{
    public float currentTime;
    public float pushTime;
    public float redHitMarkPlayTime = 0.3f;
    public Color oriColor = Color.White;
    public Color redColor = new(255, 0, 0, 255);

    Renderer? _skin;
    Action? _restore;

    Renderer? Skin => _skin ??= GetComponentInChildren<SkinnedMeshRenderer>(true);

    bool _ready;

    // The unit's own material copy and the call back are made once, so no hit in play allocates: by the factory right
    // after it sets the material (in the frame that makes the unit), else as the unit starts.
    protected override void Start() => TakeOwnMaterial();

    public void TakeOwnMaterial()
    {
        if (_ready) return;
        _ready = true;
        if (Skin?.material is { } m) oriColor = m.color;
        _restore = RestoreColor;
    }

    /// <summary>Red now, back to the original colour 0.3 s of engine time later; each hit adds its own call back,
    /// so the colour returns 0.3 s after the first of several hits.</summary>
    public void OnRedHit()
    {
        if (Skin == null) return;
        Skin.material.color = redColor;
        Invoke(_restore ??= RestoreColor, redHitMarkPlayTime);
    }

    void RestoreColor()
    {
        if (Skin != null) Skin.material.color = oriColor;
    }

    /// <summary>An enemy's recovery step in game time; true (and the time back to 0) once it exceeds <see cref="pushTime"/>.</summary>
    public bool AiPushOut()
    {
        currentTime += GameTime.Instance.GetDeltaTime();
        return Over();
    }

    /// <summary>The user's unit's recovery step: one per update.</summary>
    public bool UserUnitPushOut()
    {
        currentTime += 1f;
        return Over();
    }

    bool Over()
    {
        if (currentTime <= pushTime) return false;
        currentTime = 0f;
        return true;
    }
}
