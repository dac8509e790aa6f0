using System.Globalization;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.UI;

/// <summary>
/// The challenge calendar: the stages thirty to a page, one <see cref="UIChallengeDay"/> cell each; a stage up to
/// the highest cleared shows its best time and replays when touched, later ones are locked.
/// </summary>
public sealed class UIPopupChallenge : UIPopupBase
{
    public const int DaysPerPage = 30, LastPage = 12;

    int m_nShowMonth = 1;
    public Transform? m_trGrid;
    public UiLabel? m_labelMonth;

    static _PM_ PM => _PM_.Instance;

    /// <summary>The page on show, from 1.</summary>
    public int ShowMonth => m_nShowMonth;

    /// <summary>The page that holds the stage (stages 30p − 29 to 30p on page p).</summary>
    public static int PageOf(int stage) => (stage - 1) / DaysPerPage + 1;

    public void Open()
    {
        m_nShowMonth = PageOf(PM.m_nLastGameLevel);
        UpdateCalendar();
        Start_Popup(true);
    }

    public void UpdateCalendar()
    {
        var first = DaysPerPage * m_nShowMonth - (DaysPerPage - 1);
        if (m_labelMonth != null)
            m_labelMonth.text = first.ToString(CultureInfo.InvariantCulture) + "~" + (first + DaysPerPage - 1).ToString(CultureInfo.InvariantCulture);
        if (m_trGrid == null) return;
        var cleared = PM.m_User.m_nLevel;
        var cells = Math.Min(DaysPerPage, m_trGrid.childCount);
        for (var i = 0; i < cells; i++)
        {
            var cell = m_trGrid.GetChild(i).gameObject;
            var stage = first + i;
            var label = cell.transform.Find("Label_Day")?.gameObject.GetComponent<UiLabel>();
            if (label != null) label.text = (i + 1).ToString(CultureInfo.InvariantCulture);
            var locked = stage > cleared;
            cell.transform.Find("Clear")?.gameObject.SetActive(!locked);
            cell.transform.Find("Lock")?.gameObject.SetActive(locked);
            var day = cell.GetComponent<UIChallengeDay>();
            if (locked) day?.SetDay(null, 0);
            else day?.SetDay(() => OnClick_Day(stage), PM.FindGameRecord((ushort)Math.Clamp(stage, 0, ushort.MaxValue))?.m_nPoint ?? 0);
            cell.SetActive(true);
        }
    }

    public void OnClick_Prev()
    {
        if (m_nShowMonth == 1) return;
        m_nShowMonth--;
        UpdateCalendar();
    }

    public void OnClick_Next()
    {
        if (m_nShowMonth == LastPage) return;
        m_nShowMonth++;
        UpdateCalendar();
    }

    public void OnClick_Day(int nDay) => Scene_LobbyManager.PlayStage(nDay);

    /// <summary>A time in tenths of a second as "mm:ss.hh": minutes not wrapped, hundredths always a multiple of ten.</summary>
    public static string TimeText(int t) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}.{2:00}", t / 600, t / 10 % 60, t % 10 * 10);
}

/// <summary>One cell of the calendar: its stage's replay, or none when locked, and the best time.</summary>
public sealed class UIChallengeDay : ScriptBehaviour
{
    Action? m_callClick;
    public UiLabel? m_labelTime;

    /// <summary>Whether the cell replays a stage when touched.</summary>
    public bool Replays => m_callClick != null;

    protected override void Start() => GetComponent<UiButton>()?.SetOnClick(OnClick_Day);

    public void SetDay(Action? actionClick, int nPoint)
    {
        m_callClick = actionClick;
        if (m_labelTime != null) m_labelTime.text = UIPopupChallenge.TimeText(nPoint);
    }

    public void OnClick_Day() => m_callClick?.Invoke();
}
