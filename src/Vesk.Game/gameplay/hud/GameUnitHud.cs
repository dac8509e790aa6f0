using Vesk.Engine;

/// <summary>A unit's hit-point bar: keeps the shown fraction; drawing it comes with the in-game screen.</summary>
public partial class GameUnitHud : ScriptBehaviour
{
    /// <summary>The fraction of hit points shown, 1 when full.</summary>
    public float hpValue = 1f;

    public void ReSet() => hpValue = 1f;

    public void SetHp(float value) => hpValue = value;
}
