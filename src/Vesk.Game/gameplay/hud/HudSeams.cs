using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;
using static InGameEnum;

/// <summary>
/// The hero's head gauge and buff row. The gauge is the attack charge: it drains while the attack stick fires and
/// refills (five times as fast) once it is let go, both on the game clock, so it stands while the clock does; the
/// hero fires only while it is above 0.01. The gauge stands 25 over the hero, the buff row 30 above it.
/// </summary>
public class GameUserHeadUiInfo : ScriptBehaviour
{
    public string barPrefabPath = HudTemplates.UserUnitReCharging;
    public string buffPrefabPath = HudTemplates.UserBuff;
    public UiProgressBar? m_uiHpBar;
    public UiCamera? m_uiCamrea;
    public ushort m_bugsid;
    public readonly Dictionary<int, float> hpOffsetDic = HeadOffsets.Make();
    public float minusSpeed = 1f;
    public float plusSpeed = 5f;
    public float defaultUsingTime = 5f;
    public float currentUsingTime = 5f;

    /// <summary>The charge, 0 to 1.</summary>
    public float chargingLate = 1f;

    /// <summary>The attack stick is firing.</summary>
    public bool isUsing;

    public UiUnitHudFactory? m_unitFactory;
    public GameObject? BuffInfoObject;
    public UiUserBuffList? BuffInfo;

    public void CreateHud(UiUnitHudFactory? factory)
    {
        m_unitFactory = factory;
        m_uiCamrea = factory?.m_uiCamera;
        if (BuffInfo != null) return;
        if (factory?.Make(barPrefabPath, nameof(GameUserHeadUiInfo)) is { } gauge)
        {
            m_uiHpBar = gauge.GetComponent<UiProgressBar>();
            if (gauge.GetComponent<UiUnitHp>() is { } hp) hp.m_oner = gameObject;
            gauge.SetActive(false);
        }
        // The row keeps the buff list also without its template: the icons are then not drawn.
        BuffInfoObject = factory?.Make(buffPrefabPath, nameof(GameUserHeadUiInfo)) ?? new GameObject("UserBuff");
        BuffInfo = BuffInfoObject.GetComponent<UiUserBuffList>() ?? BuffInfoObject.AddComponent<UiUserBuffList>();
        BuffInfo.owner = GetComponent<UserUnitCtrl>();
        BuffInfoObject.SetActive(true);
    }

    GameObject? Gauge => m_uiHpBar != null && m_uiHpBar.Alive() ? m_uiHpBar.gameObject : null;

    protected override void OnEnable()
    {
        Gauge?.SetActive(true);
        isUsing = false;
        chargingLate = 1f;
        currentUsingTime = defaultUsingTime;
        Charge();
    }

    protected override void OnDisable() => Gauge?.SetActive(false);

    public void HideHpBar() => Gauge?.SetActive(false);

    public void ReSet()
    {
        if (m_uiHpBar != null) m_uiHpBar.value = 1f;
        Gauge?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var p = transform.position;
        if (m_unitFactory != null && m_uiCamrea != null && m_unitFactory.Place(new Vector3(p.X, p.Y + 25f, p.Z), out var local))
        {
            local.Y += HeadOffsets.Of(hpOffsetDic, m_bugsid);
            if (Gauge is { } gauge) gauge.transform.localPosition = local - new Vector3(0f, 0.01f, 0f);
            if (BuffInfoObject != null) BuffInfoObject.transform.localPosition = local + new Vector3(0f, 30f, 0f);
        }
        Charge();
    }

    void Charge()
    {
        var step = GameTime.Instance.GetDeltaTime();
        if (isUsing) currentUsingTime -= step * minusSpeed;
        else if (step > 0f) currentUsingTime += step * plusSpeed;
        currentUsingTime = Math.Clamp(currentUsingTime, 0f, defaultUsingTime);
        chargingLate = currentUsingTime / defaultUsingTime;
        if (m_uiHpBar != null)
        {
            m_uiHpBar.value = chargingLate;
            if (!m_uiHpBar.gameObject.activeSelf && isActiveAndEnabled) m_uiHpBar.gameObject.SetActive(true);
        }
    }
}

/// <summary>The row of icons of the hero's running buffs, centred over its head: one slot of <see cref="iconSize"/>
/// per buff with an icon, in the order they started.</summary>
public class UiUserBuffList : ScriptBehaviour
{
    public readonly List<GameObject> iconList = new();
    public readonly Dictionary<ITEM_TYPE, GameObject> buffIcons = new();
    public readonly List<ITEM_TYPE> currentBuffs = new();
    public int iconSize = 16;
    public UserUnitCtrl? owner;

    static readonly ITEM_TYPE[] IconTypes = [ITEM_TYPE.ATTACK_POWER, ITEM_TYPE.ATTACK_SPEED, ITEM_TYPE.ATTACK_DISTANCE, ITEM_TYPE.MOVESPEED, ITEM_TYPE.SUPER];

    /// <summary>Binds the icons to their types at first use; a row without its template's icons makes plain slots,
    /// so the layout still holds.</summary>
    void Bind()
    {
        if (buffIcons.Count > 0) return;
        for (var i = iconList.Count; i < IconTypes.Length; i++)
        {
            var icon = new GameObject("Buff" + i);
            icon.transform.SetParent(transform);
            icon.SetActive(false);
            iconList.Add(icon);
        }
        for (var i = 0; i < IconTypes.Length; i++) buffIcons[IconTypes[i]] = iconList[i];
    }

    public void UpdateList()
    {
        Bind();
        foreach (var icon in iconList) icon.SetActive(false);
        currentBuffs.Clear();
        var buffs = owner?.items;
        if (buffs != null)
            foreach (var buff in buffs)
                if (buffIcons.ContainsKey(buff.itemType)) currentBuffs.Add(buff.itemType);
        Log.Info("UpdateList ListCount", buffs?.Count ?? 0);
        ReSort();
    }

    public void StartBuff(ITEM_TYPE type)
    {
        Bind();
        currentBuffs.Add(type);
        ReSort();
    }

    public void EndBuff(ITEM_TYPE type)
    {
        Bind();
        currentBuffs.Remove(type);
        ReSort();
    }

    void ReSort()
    {
        var n = currentBuffs.Count;
        Log.Info("currentBuffs", n);
        var x = n * iconSize / -2;
        for (var k = 0; k < n; k++)
        {
            if (!buffIcons.TryGetValue(currentBuffs[k], out var icon)) continue;
            var at = x + k * iconSize;
            icon.transform.localPosition = new Vector3(at, 0f, 0f);
            icon.SetActive(true);
            Log.Info("ReSortBuffInco", at);
        }
    }
}
