using Vesk.Engine;

/// <summary>Placeholder of the lobby's popup controller: its published slot and the roster refreshes.</summary>
public class UIPopupManager : ScriptBehaviour
{
    public static UIPopupManager? s;

    protected override void Awake() => s = this;

    public void Update_CharSelect() => StubCalls.Record("Popup.Update_CharSelect");

    public void Update_MegaSelect() => StubCalls.Record("Popup.Update_MegaSelect");
}
