using Vesk.Engine;
using Vesk.Engine.UI;

/// <summary>
/// Keeps a one-line label inside its width: while the text runs past it, the type shrinks a point at a time down to
/// <see cref="MinSize"/>. A caption that the language changes is measured again from the size it was built with.
/// </summary>
public sealed class UiFitWidth : ScriptBehaviour
{
    public const int MinSize = 14;

    UiLabel? _label;
    string? _seen;
    int _size;

    protected override void Start()
    {
        _label = GetComponent<UiLabel>();
        _size = _label?.fontSize ?? 0;
    }

    protected override void LateUpdate()
    {
        var label = _label;
        if (label == null || ReferenceEquals(label.text, _seen)) return;
        _seen = label.text;
        label.fontSize = _size;
        while (label.fontSize > MinSize && label.printedSize.X > label.width) label.fontSize--;
    }
}
