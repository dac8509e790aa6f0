using Vesk.Engine;

/// <summary>The user's unit controller; its movement and sticks come with the user unit. The units here read only
/// its invulnerability flag.</summary>
public class UserUnitCtrl : ScriptBehaviour
{
    /// <summary>The invulnerability buff is on: damage does nothing.</summary>
    public bool isSuperState;
}
