/// <summary>A lobby popup whose contents come later: a window with its name and a close button.</summary>
public abstract class UIPopupPlaceholder : UIPopupBase
{
    public void Open() => Start_Popup(true);

    public void UpdateQuest()
    {
    }
}

