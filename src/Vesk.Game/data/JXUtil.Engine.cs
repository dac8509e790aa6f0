using Vesk.Engine;

namespace _JX_;

public static partial class JXUtil
{
    /// <summary>Destroys every child of the object at once, so a list rebuilt in the same frame starts empty.</summary>
    public static void DeleteChildGameObj(object? go)
    {
        var t = Resolve(go)?.transform;
        if (t == null) return;
        // Collected first: destroying while walking would shift the indices.
        var children = new List<Transform>(t.childCount);
        for (var i = 0; i < t.childCount; i++) children.Add(t.GetChild(i));
        foreach (var child in children) Object.DestroyImmediate(child.gameObject);
        children.Clear();
    }

    /// <summary>Calls the named method on the object's components; nothing when none has it, the object is absent or the name empty.</summary>
    public static void SendMessageToObj(object? go, string? szFunc)
    {
        if (string.IsNullOrEmpty(szFunc)) return;
        Resolve(go)?.SendMessage(szFunc);
    }

    static GameObject? Resolve(object? go) => go switch
    {
        GameObject g when g.Alive() => g,
        Component c when c.Alive() => c.gameObject,
        _ => null,
    };
}
