using System.Numerics;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Rendering;

/// <summary>A lobby popup: a scene object the controller shows and hides, as the parent or as the child above it.</summary>
public class UIPopupBase : ScriptBehaviour
{
    bool m_isParent;

    public virtual void Start_Popup(bool isParent)
    {
        m_isParent = isParent;
        var popups = UIPopupManager.s;
        if (!popups.Alive()) return;
        if (isParent) popups.Open_Parent(gameObject);
        else popups.Open_Child(gameObject);
    }

    public virtual void Close_Popup()
    {
        var popups = UIPopupManager.s;
        if (!popups.Alive()) return;
        if (m_isParent) popups.Close_Parent();
        else popups.Close_Child();
    }
}

/// <summary>
/// The lobby's one popup controller: tracks one parent popup and one child above it, turns the back key into
/// closing the child, then the parent, then the quit box, and opens each popup for the lobby's buttons.
/// </summary>
public class UIPopupManager : ScriptBehaviour
{
    /// <summary>The controller of the open lobby; a destroyed one reads as absent.</summary>
    public static UIPopupManager? s;

    GameObject? m_goParent;
    GameObject? m_goChild;

    public GameObject? m_goCharSelect;
    public GameObject? m_goMegaSelect;
    public GameObject? m_goControl;
    public GameObject? m_goChallenge;
    public GameObject? m_goRanking;
    public GameObject? m_goShop;
    public GameObject? m_goEvent;
    public GameObject? m_goCharInfo;
    public GameObject? m_goQuest;
    public GameObject? m_goNotice;

    /// <summary>The tracked parent and child, for tests and the screens tool.</summary>
    public GameObject? Parent => m_goParent.Alive() ? m_goParent : null;
    public GameObject? Child => m_goChild.Alive() ? m_goChild : null;

    protected override void Awake() => s = this;

    protected override void Update()
    {
        // The scene under a loading screen is being left: its back key would open a box over the load.
        if (Input.GetKeyDown(KeyCode.Escape) && !Scene_Loading.IsLoading) OnClick_Escape();
    }

    /// <summary>
    /// Closes the child and the tracked parent before showing the new one, so nothing stays on show untracked
    /// (a notice arriving over a roster's detail would otherwise leave the roster up with no way to close it).
    /// </summary>
    public void Open_Parent(GameObject go)
    {
        Close_Child();
        if (m_goParent.Alive()) m_goParent!.SetActive(false);
        m_goParent = go;
        go.SetActive(true);
    }

    public void Close_Parent()
    {
        if (Close_Child()) return;
        if (!m_goParent.Alive()) return;
        m_goParent!.SetActive(false);
        m_goParent = null;
    }

    public void Open_Child(GameObject go)
    {
        Close_Child();
        m_goChild = go;
        go.SetActive(true);
    }

    public bool Close_Child()
    {
        if (!m_goChild.Alive()) return false;
        m_goChild!.SetActive(false);
        m_goChild = null;
        return true;
    }

    public void OnClick_Escape()
    {
        if (m_goChild.Alive()) Close_Child();
        else if (m_goParent.Alive()) Close_Parent();
        else Open_Quit();
    }

    public void Open_Quit() =>
        MessageSystem.Open(_LM_.Get("error", 6), false, _LM_.Get("button", 1), _LM_.Get("button", 5), OnClick_Quit, OnClick_Cancel);

    public void OnClick_Quit() => _PM_.Instance.QuitProgram();

    public void OnClick_Cancel()
    {
    }

    static T? Popup<T>(GameObject? go) where T : Component => go.Alive() ? go!.GetComponent<T>() : null;

    public void Open_Challenge() => Popup<UIPopupChallenge>(m_goChallenge)?.Open();

    public void Open_CharSelect() => Popup<UIPopupCharSelect>(m_goCharSelect)?.Open();

    public void Open_MegaSelect()
    {
        var roster = Popup<UIPopupMegaSelect>(m_goMegaSelect);
        if (roster == null) return;
        roster.UpdateHero();
        roster.Start_Popup(true);
    }

    public void Open_Control() => Popup<UIPopupControl>(m_goControl)?.Open();

    public void Open_Event() => Popup<UIPopupEvent>(m_goEvent)?.Open();

    public void Open_Ranking() => Popup<UIPopupRanking>(m_goRanking)?.Open();

    public void Open_Shop() => Popup<UIPopupShop>(m_goShop)?.Open();

    public void Open_CharInfo(bool bParent, NetCodeBugsVesk row, int nKind) => Popup<UIPopupCharInfo>(m_goCharInfo)?.Open(bParent, row, nKind);

    public void Open_Quest()
    {
        var quest = Popup<UIPopupQuest>(m_goQuest);
        if (quest == null) return;
        quest.UpdateQuest();
        quest.Start_Popup(true);
    }

    public void Open_Notice(string szURL, Texture2D tex) => Popup<UIPopupNotice>(m_goNotice)?.Open(szURL, tex);

    /// <summary>Rebuilds the hero roster only while it shows; a hidden one is rebuilt when next opened.</summary>
    public void Update_CharSelect()
    {
        var roster = Popup<UIPopupCharSelect>(m_goCharSelect);
        if (roster != null && roster.gameObject.activeSelf) roster.UpdateHero();
    }

    public void Update_MegaSelect()
    {
        var roster = Popup<UIPopupMegaSelect>(m_goMegaSelect);
        if (roster != null && roster.gameObject.activeSelf) roster.UpdateHero();
    }
}

/// <summary>The two-second currency-gain effect: honey or crystal particles fly from one widget to another.</summary>
public class MoneyPlusAnimation : ScriptBehaviour
{
    public const string TemplatePath = "Prefab/MoneyPlusAnimation";
    public const float LifeSeconds = 2f;

    GameObject? m_goThis;
    public GameObject? m_goAniCash;
    public GameObject? m_goAniGold;
    float m_fLifeTime;

    public static void Show(bool bGold, GameObject? goStart, GameObject? goStop)
    {
        if (!Templates.Exists(TemplatePath))
        {
            Log.Error("MoneyPlusAnimation: no template " + TemplatePath);
            return;
        }
        var go = Templates.Instantiate(TemplatePath, goStart.Alive() ? goStart!.transform : null);
        if (go == null) return;
        var t = go.transform;
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        go.GetComponent<MoneyPlusAnimation>()?.Play(go, bGold, goStart, goStop);
    }

    public void Play(GameObject goInst, bool bGold, GameObject? goStart, GameObject? goEnd)
    {
        m_fLifeTime = 0;
        m_goThis = goInst;
        var particles = bGold ? m_goAniGold : m_goAniCash;
        if (particles == null) return;
        var pull = particles.GetComponent<ParticleAttraction>();
        if (pull != null) pull.target = goEnd.Alive() ? goEnd!.transform : null;
        particles.SetActive(true);
    }

    protected override void Update()
    {
        m_fLifeTime += Time.deltaTime;
        if (m_fLifeTime >= LifeSeconds) Destroy(m_goThis ?? gameObject);
    }

    /// <summary>The template: a root with the honey and the crystal particles, both hidden until played.</summary>
    public static GameObject BuildTemplate()
    {
        var go = new GameObject("MoneyPlusAnimation");
        var anim = go.AddComponent<MoneyPlusAnimation>();
        anim.m_goAniGold = Particles(go, "AniGold", new Color(250, 196, 60));
        anim.m_goAniCash = Particles(go, "AniCash", new Color(110, 200, 250));
        return go;
    }

    static GameObject Particles(GameObject parent, string name, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform);
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.3f;
        ps.startLifetime = 1.6f;
        ps.startSpeed = 240f;
        ps.startSize = 18f;
        ps.startColor = color;
        ps.emissionRate = 0;
        ps.bursts.Add(new ParticleBurst(0, 14));
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 30f;
        go.AddComponent<ParticleAttraction>();
        go.SetActive(false);
        return go;
    }
}
