using System.Globalization;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.UI;

/// <summary>
/// The ranking: asks the server for the list when opened and shows one <see cref="UIRanking"/> row per entry, on
/// the kit's recycling list under <see cref="m_goGrid"/> (row i named i, 44 apart), so a long list costs only the
/// rows in view.
/// </summary>
public sealed class UIPopupRanking : UIPopupBase, IUiListSource
{
    public const float RowPitch = 44f;

    static readonly List<NetRankUserMini> None = new();

    public GameObject? m_goGrid;
    public GameObject? m_goPrefabRank;
    public UiScrollView? m_scrollView;

    // What the rows show: nothing from opening until a whole reply came, then the player manager's list.
    List<NetRankUserMini> _shown = None;

    static _PM_ PM => _PM_.Instance;

    UiRecycleList? List => m_goGrid != null ? m_goGrid.GetComponent<UiRecycleList>() : null;

    public void Open()
    {
        _shown = None;
        List?.Refresh();
        Start_Popup(true);
        m_scrollView?.SetDragAmount(0, 0, false);
        _NM_.Instance.Send_MENU_MINI_RANK_LIST(gameObject);
    }

    /// <summary>Read whole into a new list first: a cut reply leaves the earlier list and rows as they were.</summary>
    public void Recv_MENU_MINI_RANK_LIST(BinaryReader reader)
    {
        if (!PopupReply.TryRead(reader, nameof(UIPopupRanking), HeadClass.SOCK_MENU, HeadEvent.MENU_MINI_RANK_LIST, r =>
            {
                var list = new List<NetRankUserMini>();
                WireList.Read(r, list);
                return list;
            }, out var rows)) return;
        PM.m_dataRankList = rows;
        UpdateList();
    }

    public void UpdateList()
    {
        _shown = PM.m_dataRankList;
        List?.Refresh();
    }

    public int Count => _shown.Count;

    public void Bind(GameObject row, int index)
    {
        row.Name = index.ToString(CultureInfo.InvariantCulture);
        row.transform.localScale = System.Numerics.Vector3.One;
        row.GetComponent<UIRanking>()?.SetData(_shown[index]);
    }
}

/// <summary>One ranking row: stage, nickname and time.</summary>
public sealed class UIRanking : ScriptBehaviour
{
    public UiLabel? m_laMap;
    public UiLabel? m_laGameID;
    public UiLabel? m_laValue;

    public void SetData(NetRankUserMini row)
    {
        if (m_laMap != null) m_laMap.text = row.m_usMap.ToString(CultureInfo.InvariantCulture);
        if (m_laGameID != null) m_laGameID.text = row.m_szGameID;
        if (m_laValue != null) m_laValue.text = UIPopupChallenge.TimeText(row.m_usTime);
    }
}
