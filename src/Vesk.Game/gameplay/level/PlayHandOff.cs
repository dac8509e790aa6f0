using _JX_;

/// <summary>
/// What a stage reads of the lobby's hand-off and of the player's stored settings, in one place: the stage and hero
/// to play (<see cref="GlobalGameInfo"/>), the joystick side and the sign-post counter (<see cref="_PM_"/>). Reads
/// and writes go to the current run's instances, so they end with it.
/// </summary>
public static class PlayHandOff
{
    public static int gameLev
    {
        get => GlobalGameInfo.Instance.gameLev;
        set => GlobalGameInfo.Instance.gameLev = value;
    }

    public static int gameUnitid
    {
        get => GlobalGameInfo.Instance.gameUnitid;
        set => GlobalGameInfo.Instance.gameUnitid = value;
    }

    public static bool m_bLeftJoystick
    {
        get => _PM_.Instance.m_bLeftJoystick;
        set => _PM_.Instance.m_bLeftJoystick = value;
    }

    /// <summary>The support item the lobby gave.</summary>
    public static int helpItemid
    {
        get => GlobalGameInfo.Instance.helpItemid;
        set => GlobalGameInfo.Instance.helpItemid = value;
    }

    /// <summary>The bombs the player holds between stages.</summary>
    public static int m_nBombCount
    {
        get => _PM_.Instance.m_nBombCount;
        set => _PM_.Instance.m_nBombCount = value;
    }

    /// <summary>Applies the stored music and effect switches to the sound player.</summary>
    public static void OpenSoundPrefs() => _PM_.Instance.OpenSoundPrefs();

    public static int m_nSignPostIndex
    {
        get => _PM_.Instance.m_nSignPostIndex;
        set => _PM_.Instance.m_nSignPostIndex = value;
    }

    /// <summary>The first-run values: stage 1, hero 104, support 202, three bombs, the right-handed layout, counter 0.</summary>
    public static void Reset()
    {
        gameLev = 1;
        gameUnitid = 104;
        helpItemid = 202;
        m_nBombCount = 3;
        m_bLeftJoystick = false;
        m_nSignPostIndex = 0;
    }
}
