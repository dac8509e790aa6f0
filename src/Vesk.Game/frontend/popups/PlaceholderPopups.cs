using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

/// <summary>A lobby popup whose contents come later: a window with its name and a close button.</summary>
public abstract class UIPopupPlaceholder : UIPopupBase
{
    public void Open() => Start_Popup(true);

    public void UpdateQuest()
    {
    }
}

public sealed class UIPopupChallenge : UIPopupPlaceholder;

public sealed class UIPopupRanking : UIPopupPlaceholder;

public sealed class UIPopupControl : UIPopupPlaceholder;

/// <summary>The notice: shows the downloaded picture.</summary>
public sealed class UIPopupNotice : UIPopupBase
{
    public UiTexture? m_texNotice;

    public string Url { get; private set; } = "";

    public void Open(string url, Texture2D tex)
    {
        Url = url;
        if (m_texNotice != null) m_texNotice.mainTexture = tex;
        Start_Popup(true);
    }
}
