using _JX_;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

/// <summary>
/// The toast: a short text over a strip coloured by kind (1 blue, 2 red, anything else half-transparent black)
/// that moves and fades in on its tweens and destroys itself once the last of them has ended. Each call makes its
/// own toast under "UI Root"; several may show at once.
/// </summary>
public sealed class NotifySystem : ScriptBehaviour
{
    public const string TemplatePath = "Prefab/NotifySystem";

    GameObject? m_goThis;
    public GameObject? m_goText;
    public UiSprite? m_sprBack;
    bool m_bEnded;
    UiTweener[] m_tweens = [];

    protected override void Awake()
    {
        // The template's tweens end in OnTweenEnd; bound here so every copy calls its own toast.
        if (m_goText == null) return;
        m_tweens = m_goText.GetComponents<UiTweener>();
        foreach (var tween in m_tweens) tween.onFinished.Add(OnTweenEnd);
    }

    public static void Open(string szCategory, string szKey, int nKind)
    {
        var go = GameUi.Instantiate(TemplatePath, nameof(NotifySystem));
        go?.GetComponent<NotifySystem>()?.OpenMessage(go, szCategory, szKey, nKind);
    }

    public static void Open(string? szText, int nKind)
    {
        var go = GameUi.Instantiate(TemplatePath, nameof(NotifySystem));
        go?.GetComponent<NotifySystem>()?.OpenMessage(go, szText, nKind);
    }

    public void OpenMessage(GameObject goInst, string szCategory, string szKey, int nKind)
    {
        m_goThis = goInst;
        m_goText?.GetComponent<JXLanguage>()?.ChangeText(szCategory, szKey);
        Show(nKind);
    }

    public void OpenMessage(GameObject goInst, string? szText, int nKind)
    {
        m_goThis = goInst;
        // A given text is not a table text: clearing the key keeps a language change from replacing it.
        if (m_goText?.GetComponent<JXLanguage>() is { } jx) jx.m_LanguageKey = null;
        if (m_goText?.GetComponent<UiLabel>() is { } label) label.text = szText;
        Show(nKind);
    }

    void Show(int nKind)
    {
        if (m_sprBack != null) m_sprBack.color = KindColor(nKind);
        StartAction();
    }

    public static Color KindColor(int nKind) => nKind switch
    {
        1 => new Color(0, 0, 255),
        2 => new Color(255, 0, 0),
        _ => new Color(0, 0, 0, 128),
    };

    public void StartAction()
    {
        m_bEnded = false;
        foreach (var tween in m_tweens)
        {
            tween.ResetToBeginning();
            tween.PlayForward();
        }
    }

    public void OnTweenEnd()
    {
        if (m_bEnded) return;
        foreach (var tween in m_tweens)
            if (tween.isPlaying) return;
        m_bEnded = true;
        Destroy(m_goThis ?? gameObject);
    }
}

/// <summary>
/// The modal message box: a message and either one button or OK and Cancel, each running its action and closing
/// the box. The first press wins: the box takes no more input and goes at the end of the frame.
/// </summary>
public sealed class MessageSystem : ScriptBehaviour
{
    public const string TemplatePath = "Prefab/MessageSystem";

    Action? m_callOK;
    Action? m_callCancel;
    GameObject? m_goThis;
    bool m_bActed;

    public UiLabel? m_labelMessage;
    public UiLabel? m_localOneOK;
    public UiLabel? m_localOK;
    public UiLabel? m_localCancel;
    public GameObject? m_goOK;
    public GameObject? m_goOKCancel;
    public UiButton? m_btnOneOK;
    public UiButton? m_btnOK;
    public UiButton? m_btnCancel;

    protected override void Awake()
    {
        m_btnOneOK?.SetOnClick(OnClick_OK);
        m_btnOK?.SetOnClick(OnClick_OK);
        m_btnCancel?.SetOnClick(OnClick_Cancel);
    }

    public static void Open(string? szMessage, bool isOneButton, string? szOK = null, string? szCancel = null, Action? actionOK = null, Action? actionCancel = null)
    {
        var go = GameUi.Instantiate(TemplatePath, nameof(MessageSystem));
        go?.GetComponent<MessageSystem>()?.OpenMessage(go, szMessage, isOneButton, szOK, szCancel, actionOK, actionCancel);
    }

    public void OpenMessage(GameObject goInst, string? szMessage, bool isOneButton, string? szOK, string? szCancel, Action? actionOK, Action? actionCancel)
    {
        m_callOK = actionOK;
        m_callCancel = actionCancel;
        m_goThis = goInst;
        m_goOK?.SetActive(isOneButton);
        m_goOKCancel?.SetActive(!isOneButton);
        if (m_labelMessage != null) m_labelMessage.text = szMessage ?? "";
        // A caption the table lacks leaves the template's own.
        var ok = string.IsNullOrEmpty(szOK) ? _LM_.Get("button", 1) : szOK;
        if (ok != null)
        {
            if (m_localOneOK != null) m_localOneOK.text = ok;
            if (m_localOK != null) m_localOK.text = ok;
        }
        var cancel = string.IsNullOrEmpty(szCancel) ? _LM_.Get("button", 5) : szCancel;
        if (cancel != null && m_localCancel != null) m_localCancel.text = cancel;
    }

    public void OnClick_OK() => Act(m_callOK);

    public void OnClick_Cancel() => Act(m_callCancel);

    void Act(Action? action)
    {
        if (m_bActed) return;
        m_bActed = true;
        try { action?.Invoke(); }
        finally { Destroy(m_goThis ?? gameObject); }
    }
}
