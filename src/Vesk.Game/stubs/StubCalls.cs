/// <summary>
/// What the placeholder services below were asked to do, in order, so tests can see the player and net
/// managers reach them. Goes away with the placeholders when the real services land.
/// </summary>
public static class StubCalls
{
    static readonly List<string> s_calls = new();

    public static IReadOnlyList<string> All
    {
        get { lock (s_calls) return s_calls.ToArray(); }
    }

    public static void Record(string call)
    {
        lock (s_calls) s_calls.Add(call);
    }

    public static void Clear()
    {
        lock (s_calls) s_calls.Clear();
    }
}
