using Vesk.Engine;

/// <summary>Placeholder of the lobby's manager: its published slot and the refreshes the net manager calls.</summary>
public class Scene_LobbyManager : ScriptBehaviour
{
    public static Scene_LobbyManager? s;

    public GameObject? m_labGold;
    public GameObject? m_labDay;

    protected override void Awake() => s = this;

    public void InitUser() => StubCalls.Record("Lobby.InitUser");

    public void UpdateMapLevel() => StubCalls.Record("Lobby.UpdateMapLevel");

    public void ShowRateBox() => StubCalls.Record("Lobby.ShowRateBox");
}
