using System.Globalization;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

/// <summary>Stands in for the lobby until it exists: says whether it was entered online and which stage is next.</summary>
public sealed class LobbyStandIn : ScriptBehaviour
{
    public const string SceneName = "Lobby";

    public UiLabel? m_labelStatus;

    public static void Build()
    {
        var root = UiRoot.Create().gameObject;
        var back = UiBuild.Child(root, "Backdrop");
        UiBuild.Panel(back, 0);
        UiBuild.Sprite(back, UiAtlas.Load(), "White", 4000, 4000, 0, new Color(18, 22, 34));
        var go = UiBuild.Child(root, "Status");
        UiBuild.Panel(go, 1);
        var stand = go.AddComponent<LobbyStandIn>();
        stand.m_labelStatus = UiBuild.Label(go, "", 1100, 120, 28, 0, Color.White);
    }

    /// <summary>"Lobby online, next stage 3" or "Lobby offline, next stage 2".</summary>
    public static string Status(bool online, int nextStage) =>
        "Lobby " + (online ? "online" : "offline") + ", next stage " + nextStage.ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        var pm = _JX_._PM_.Instance;
        if (m_labelStatus != null) m_labelStatus.text = Status(pm.m_bConnectPlay, pm.m_nLastGameLevel);
    }
}
