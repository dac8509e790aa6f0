using _JX_;

/// <summary>
/// The web text fetch a table download goes through. The player manager fills <see cref="WebTextFetch.Current"/>
/// when it is created; tables only see this interface, so the download path can be driven by a fake.
/// </summary>
public interface IWebTextFetch
{
    /// <summary>Starts fetching <paramref name="textLoad"/> over the coming frames and runs <paramref name="onEnd"/> once its text is set.</summary>
    void Text_LoadCo(WWW_TextLoad textLoad, Action onEnd);
}

/// <summary>The hook through which table downloads reach the web text fetch: the one kept with the current runtime.</summary>
public static class WebTextFetch
{
    public static IWebTextFetch? Current
    {
        get => Vesk.Engine.EngineRuntime.Current?.GetService<IWebTextFetch>();
        set => (Vesk.Engine.EngineRuntime.Current ?? throw new InvalidOperationException("No engine runtime is running.")).SetService(value);
    }
}
