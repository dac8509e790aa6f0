using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Vesk.Engine.Platform;

/// <summary>
/// Stands in for the system's alert dialog: a modal window over everything under "UI Root" with a title, a message
/// and up to three buttons. The first press acts and closes it; nothing else reaches what lies behind.
/// </summary>
public sealed class AlertDialog : ScriptBehaviour
{
    public const int Depth = 5000;
    public const string ObjectName = "AlertDialog";

    bool _done;

    public UiLabel? Title { get; private set; }
    public UiLabel? Message { get; private set; }

    /// <summary>The dialog on show in the running scene, or null.</summary>
    public static AlertDialog? Current => Object.FindObjectsOfType<AlertDialog>().FirstOrDefault(d => d.gameObject.activeInHierarchy);

    public static AlertDialog? Show(string title, string message, params (string Text, Action? OnPress)[] buttons)
    {
        var root = GameObject.Find(UiRoot.DefaultName);
        if (root == null)
        {
            Log.Error("AlertDialog: no " + UiRoot.DefaultName + " to show \"" + title + "\" over");
            return null;
        }
        var atlas = UiAtlas.Load();
        var go = UiBuild.Child(root, ObjectName);
        UiBuild.Panel(go, Depth);
        var dialog = go.AddComponent<AlertDialog>();
        var blocker = UiBuild.Child(go, "Blocker");
        UiBuild.Sprite(blocker, atlas, "Blocker", 4000, 4000, 0);
        blocker.AddComponent<UiTouchArea>().size = new System.Numerics.Vector2(4000, 4000);
        const float width = 760, height = 360;
        UiBuild.NineSlice(UiBuild.Child(go, "Window"), atlas, "Panel", width, height, 1);
        var ink = new Color(40, 42, 56);
        dialog.Title = UiBuild.Label(UiBuild.Child(go, "Title", 0, 130), title, width - 60, 50, 28, 2, ink);
        dialog.Message = UiBuild.Label(UiBuild.Child(go, "Message", 0, 30), message, width - 80, 130, 24, 2, ink, wrap: true);
        var step = width / Math.Max(1, buttons.Length);
        for (var i = 0; i < buttons.Length; i++)
        {
            var (text, onPress) = buttons[i];
            var x = -width / 2 + step * (i + 0.5f);
            var color = i == buttons.Length - 1 ? new Color(70, 150, 235) : new Color(150, 152, 166);
            UiBuild.Button(go, "Button" + i, x, -115, atlas, "Button", step - 30, 64, color, 2, text, 24, () => dialog.Press(onPress));
        }
        return dialog;
    }

    void Press(Action? onPress)
    {
        if (_done) return;
        _done = true;
        gameObject.SetActive(false);
        Destroy(gameObject);
        onPress?.Invoke();
    }
}
