/// <summary>The side a unit's bar is drawn for and its creation by the stage's HUD factory; the bars themselves come
/// with the in-game screen.</summary>
public partial class GameUnitHud
{
    /// <summary>0 for the player's side, 1 for the enemies'.</summary>
    public int sideType;

    public bool isHidden;

    public void CreateHud(UiUnitHudFactory? factory) => factory?.Created.Add(this);

    public void HideHpBar() => isHidden = true;
}
