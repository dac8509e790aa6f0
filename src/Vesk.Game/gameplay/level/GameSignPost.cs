using Vesk.Engine;
using Vesk.Engine.Rendering;

/// <summary>A sign post on the field: shows the next of ten downloaded sign images, taking turns across stages.</summary>
public class GameSignPost : ScriptBehaviour
{
    public int imageIndex = 1;

    protected override void Start()
    {
        imageIndex = (int)((uint)PlayHandOff.m_nSignPostIndex % 10) + 1;
        PlayHandOff.m_nSignPostIndex++;
        var texture = LevelGame.Instance?.GetSignPostTexture(imageIndex);
        if (texture != null && GetComponent<MeshRenderer>() is { } renderer) renderer.material.mainTexture = texture;
    }
}
