using System.Numerics;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

/// <summary>The notice: the picture the lobby downloaded, 880 wide at half its height; it opens its link and can be dismissed.</summary>
public sealed class UIPopupNotice : UIPopupBase
{
    public const float ImageWidth = 880;

    public UiTexture? m_texGonggi;
    public UiTouchArea? m_colliderGonggi;
    public UiToggle? m_toggleNomore;
    string m_szUrl = "";

    static _PM_ PM => _PM_.Instance;

    /// <summary>The URL of the notice on show.</summary>
    public string Url => m_szUrl;

    public void Open(string szURL, Texture2D tex)
    {
        m_szUrl = szURL;
        var height = tex.height / 2;
        if (m_texGonggi != null)
        {
            m_texGonggi.SetSize(ImageWidth, height);
            m_texGonggi.mainTexture = tex;
        }
        if (m_colliderGonggi != null) m_colliderGonggi.size = new Vector2(ImageWidth, height);
        Start_Popup(true);
        if (m_toggleNomore != null) m_toggleNomore.value = false;
    }

    public void OnClick_Gonggi()
    {
        var url = PM.GetNoticeUrl();
        if (url.Length > 0) WebLink.Open(url);
    }

    public void OnClick_Nomore() => Prefs.SetString(_PM_.ZORVEK_GONGGI, m_toggleNomore?.value == true ? m_szUrl : "");
}
