namespace _JX_;

/// <summary>
/// One text download of the web text fetch; never travels on the wire. The fetch fills
/// <see cref="m_szText"/> from the network, or from the copy kept under <see cref="m_szPrefs"/> when the request fails.
/// </summary>
public sealed class WWW_TextLoad
{
    /// <summary>Stored-preference key under which the last good copy is kept.</summary>
    public string m_szPrefs = "";

    /// <summary>The source address.</summary>
    public string m_szUrl = "";

    /// <summary>The text obtained; null until the fetch has one.</summary>
    public string? m_szText;
}
