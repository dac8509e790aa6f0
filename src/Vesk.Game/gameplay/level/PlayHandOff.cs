/// <summary>
/// What a stage reads of the lobby's hand-off and of the player's stored settings: the stage and hero to play, the
/// joystick side and the sign-post counter. The player manager and its hand-off record take these over; until then
/// they hold their first-run values (stage 1, hero 104, the right-handed layout, counter 0).
/// </summary>
public static class PlayHandOff
{
    public static int gameLev = 1;
    public static int gameUnitid = 104;
    public static bool m_bLeftJoystick;
    public static int m_nSignPostIndex;

    /// <summary>Back to the first-run values.</summary>
    public static void Reset()
    {
        gameLev = 1;
        gameUnitid = 104;
        m_bLeftJoystick = false;
        m_nSignPostIndex = 0;
    }
}
