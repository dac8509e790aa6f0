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

    public static int m_nSignPostIndex
    {
        get => _PM_.Instance.m_nSignPostIndex;
        set => _PM_.Instance.m_nSignPostIndex = value;
    }

    /// <summary>The first-run values: stage 1, hero 104, the right-handed layout, counter 0.</summary>
    public static void Reset()
    {
        gameLev = 1;
        gameUnitid = 104;
        m_bLeftJoystick = false;
        m_nSignPostIndex = 0;
    }
}
