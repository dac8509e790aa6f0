using System.Numerics;
using System.Text;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

/// <summary>Runs a list of actions in order over a copy, so an action may change the list; a failing one is logged.</summary>
static class UiActions
{
    public static void Run(List<Action> actions, Component owner, string what)
    {
        if (actions.Count == 0) return;
        var copy = actions.Count == 1 ? null : actions.ToArray();
        for (var i = 0; i < (copy?.Length ?? 1); i++)
        {
            var a = copy == null ? actions[0] : copy[i];
            try { a(); }
            catch (Exception e) { Log.Error(what + " handler failed on '" + owner.Name + "': " + e); }
        }
    }
}

/// <summary>
/// A button: its click list runs on a press and release on its touch area. A disabled button takes no touches
/// (they pass to whatever lies behind it) and shows greyed; a pressed one shows darkened. Handlers that point at
/// objects of a template are bound when the copy wakes, so each copy calls its own objects.
/// </summary>
public sealed class UiButton : Behaviour, IUiTouchHandler
{
    public List<Action> onClick = new();
    /// <summary>The widget whose colour shows the state; the first widget of the object when unset.</summary>
    public UiWidget? tweenTarget;
    public Color pressed = new(190, 190, 190);
    public Color disabledColor = new(128, 128, 128);

    Color? _normal;
    bool _enabled = true;
    bool _pressed;

    public bool isEnabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GetComponent<UiTouchArea>() is { } area) area.enabled = value;
            if (!value) _pressed = false;
            ShowState();
        }
    }

    /// <summary>Clears the click list and sets one action.</summary>
    public void SetOnClick(Action action)
    {
        onClick.Clear();
        onClick.Add(action);
    }

    void ShowState()
    {
        var target = tweenTarget ?? GetComponent<UiWidget>();
        if (target == null) return;
        _normal ??= target.color;
        var normal = _normal.Value;
        target.color = !_enabled ? normal * disabledColor : _pressed ? normal * pressed : normal;
    }

    public void OnUiPress(bool down)
    {
        if (!_enabled) return;
        _pressed = down;
        ShowState();
    }

    public void OnUiClick()
    {
        if (_enabled) UiActions.Run(onClick, this, "click");
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _normal = null;
        _pressed = false;
    }
}

/// <summary>An on/off switch. Setting <see cref="value"/> from code runs no handler; the player's tap does.</summary>
public sealed class UiToggle : Behaviour, IUiTouchHandler
{
    bool _value;

    public List<Action> onChange = new();
    /// <summary>Shown while on, hidden while off.</summary>
    public UiWidget? activeSprite;

    public bool value
    {
        get => _value;
        set
        {
            _value = value;
            if (activeSprite != null) activeSprite.alpha = value ? 1f : 0f;
        }
    }

    public void OnUiPress(bool pressed) { }

    public void OnUiClick()
    {
        value = !_value;
        UiActions.Run(onChange, this, "toggle");
    }
}

/// <summary>
/// A choice among items, each with its data. Code clears, adds and selects without running the change
/// handlers; a tap opens the list over everything else and the player's pick runs them.
/// </summary>
public sealed class UiPopupList : Behaviour, IUiTouchHandler
{
    /// <summary>The open list's panel depth: over every ordinary panel.</summary>
    public const int OpenDepth = 5000;

    public List<string> items = new();
    public List<object?> itemData = new();
    public List<Action> onChange = new();
    /// <summary>Shows the selected item.</summary>
    public UiLabel? textLabel;
    public SpriteAtlas? atlas;
    public string backgroundSprite = "";
    public int fontSize = 24;
    public float itemHeight = 40;

    string? _value;
    int _index = -1;
    GameObject? _open;

    /// <summary>The selected item's text; setting it selects the first item with that text.</summary>
    public string? value
    {
        get => _value;
        set => Select(value == null ? -1 : items.IndexOf(value), value);
    }

    /// <summary>The data of the selected item, or null.</summary>
    public object? data => _index >= 0 && _index < itemData.Count ? itemData[_index] : null;

    void Select(int index, string? text)
    {
        _index = index;
        _value = text;
        if (textLabel != null) textLabel.text = text;
    }

    public bool isOpen => _open.Alive();

    public void Clear()
    {
        items.Clear();
        itemData.Clear();
        _index = -1;
    }

    public void AddItem(string text, object? itemDataValue = null)
    {
        items.Add(text);
        itemData.Add(itemDataValue);
    }

    public void OnUiPress(bool pressed) { }

    public void OnUiClick()
    {
        if (isOpen) Close();
        else Open();
    }

    /// <summary>The player's pick: selects and runs the change handlers.</summary>
    internal void Pick(int index)
    {
        Close();
        if ((uint)index >= (uint)items.Count) return;
        Select(index, items[index]);
        UiActions.Run(onChange, this, "popup list");
    }

    public void Close()
    {
        if (_open.Alive()) Object.Destroy(_open);
        _open = null;
    }

    void Open()
    {
        var own = GetComponent<UiWidget>();
        var w = own?.width ?? 200;
        var top = own == null ? 0 : -own.height * own.pivot.Y;
        var list = UiTools.AddChild(gameObject, "Drop-down List");
        list.AddComponent<UiPanel>().depth = OpenDepth;
        // Behind the items, a catcher over the whole surface closes the list.
        var catcher = UiTools.AddChild(list, "Outside");
        var area = catcher.AddComponent<UiTouchArea>();
        area.size = new Vector2(100000, 100000);
        catcher.AddComponent<UiPopupItem>().Set(this, -1);
        var back = UiTools.AddChild(list, "Background");
        var height = itemHeight * items.Count;
        back.transform.localPosition = new Vector3((0.5f - (own?.pivot.X ?? 0.5f)) * w, top - height / 2f, 0);
        if (atlas?.GetSprite(backgroundSprite) is { } bg)
        {
            var sprite = back.AddComponent<UiSprite>();
            sprite.sprite = bg;
            sprite.type = UiSpriteType.Sliced;
            sprite.SetSize(w, height);
        }
        for (var i = 0; i < items.Count; i++)
        {
            var row = UiTools.AddChild(list, "Item " + i);
            row.transform.localPosition = new Vector3((0.5f - (own?.pivot.X ?? 0.5f)) * w, top - itemHeight * (i + 0.5f), 0);
            var label = row.AddComponent<UiLabel>();
            label.depth = 1;
            label.fontSize = fontSize;
            label.text = items[i];
            label.SetSize(w, itemHeight);
            label.color = i == _index ? new Color(255, 220, 120) : Color.White;
            row.AddComponent<UiTouchArea>().FitTo(label);
            row.AddComponent<UiPopupItem>().Set(this, i);
        }
        _open = list;
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _open = null;
    }
}

/// <summary>An entry of an open popup list (or the catcher around it, index -1).</summary>
sealed class UiPopupItem : Behaviour, IUiTouchHandler
{
    UiPopupList? _owner;
    int _index;

    public void Set(UiPopupList owner, int index)
    {
        _owner = owner;
        _index = index;
    }

    public void OnUiPress(bool pressed) { }

    public void OnUiClick()
    {
        if (!_owner.Alive()) return;
        if (_index < 0) _owner.Close();
        else _owner.Pick(_index);
    }
}

/// <summary>A bar whose foreground sprite is filled from the left by <see cref="value"/> (0..1).</summary>
public sealed class UiProgressBar : Behaviour
{
    float _value = 1f;
    public UiSprite? foregroundWidget;

    public float value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (foregroundWidget != null)
            {
                foregroundWidget.type = UiSpriteType.Filled;
                foregroundWidget.fillAmount = _value;
            }
        }
    }
}

/// <summary>
/// A one-line text entry: a tap selects it; while selected it takes the engine's text events (any Unicode
/// character, backspace, enter), shows a caret, and keeps to <see cref="characterLimit"/> characters (0: none).
/// A tap elsewhere or enter deselects it.
/// </summary>
public sealed class UiTextInput : ScriptBehaviour, IUiTouchHandler
{
    // The selection is the current runtime's: each world has its own focus.
    sealed class Selection
    {
        public UiTextInput? Input;
    }

    static UiTextInput? s_selection
    {
        get => EngineRuntime.Current?.GetService<Selection>()?.Input;
        set => EngineRuntime.Require().GetOrAddService<Selection>().Input = value;
    }

    public UiLabel? label;
    public int characterLimit;
    public List<Action> onSubmit = new();

    string _value = "";
    readonly StringBuilder _edit = new();
    float _blink;

    /// <summary>The selected input, or null.</summary>
    public static UiTextInput? selection => s_selection.Alive() ? s_selection : null;

    public string value
    {
        get => _value;
        set
        {
            _value = value ?? "";
            if (label != null) label.text = _value;
        }
    }

    public bool isSelected
    {
        get => s_selection == this && this.Alive();
        set
        {
            if (value)
            {
                if (s_selection.Alive() && s_selection != this) s_selection.isSelected = false;
                s_selection = this;
                _blink = 0;
            }
            else if (s_selection == this) s_selection = null;
            if (label != null) label.showCaret = value;
        }
    }

    internal static void DeselectUnless(GameObject? touched)
    {
        var s = selection;
        if (s != null && s.gameObject != touched) s.isSelected = false;
    }

    public void OnUiPress(bool pressed) { }

    public void OnUiClick() => isSelected = true;

    protected override void Update()
    {
        if (!isSelected) return;
        var changed = false;
        for (var i = 0; i < Input.textInputCount; i++)
        {
            var e = Input.GetTextInput(i);
            switch (e.kind)
            {
                case TextInputKind.Character:
                    if (characterLimit > 0 && CountCodepoints(changed ? _edit : null) >= characterLimit) break;
                    if (!changed) { _edit.Clear().Append(_value); changed = true; }
                    _edit.Append(char.ConvertFromUtf32(e.codepoint));
                    break;
                case TextInputKind.Backspace:
                    if (!changed) { _edit.Clear().Append(_value); changed = true; }
                    if (_edit.Length == 0) break;
                    var cut = _edit.Length >= 2 && char.IsLowSurrogate(_edit[^1]) && char.IsHighSurrogate(_edit[^2]) ? 2 : 1;
                    _edit.Length -= cut;
                    break;
                case TextInputKind.Enter:
                    if (changed) value = _edit.ToString();
                    changed = false;
                    isSelected = false;
                    UiActions.Run(onSubmit, this, "submit");
                    break;
            }
            if (!isSelected) break;
        }
        if (changed) value = _edit.ToString();
        // The caret blinks on unscaled time, twice a second.
        _blink += Time.unscaledDeltaTime;
        if (label != null && isSelected) label.showCaret = (_blink % 1f) < 0.5f;
    }

    int CountCodepoints(StringBuilder? editing)
    {
        var n = 0;
        if (editing == null)
        {
            for (var i = 0; i < _value.Length; i++)
                if (!char.IsLowSurrogate(_value[i])) n++;
            return n;
        }
        for (var i = 0; i < editing.Length; i++)
            if (!char.IsLowSurrogate(editing[i])) n++;
        return n;
    }

    protected override void OnDisable()
    {
        if (s_selection == this) isSelected = false;
    }
}
