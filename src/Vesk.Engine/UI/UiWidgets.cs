using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

public enum UiAlignment { Left, Center, Right }

/// <summary>
/// Plain text (no markup) in the widget's rectangle: a size in design pixels, colour and alpha, horizontal
/// alignment, '\n' breaks and, when <see cref="wrap"/> is on, breaks at the widget's width (at a space when the
/// line has one, else between characters, as Han and kana lines break). A null text draws nothing. The glyphs are
/// drawn at the size times the world scale (a popup scaled to half draws half-size text), rounded to whole surface
/// pixels so the renderer keeps few glyph pages. The lines are worked out again only when the text, the size, the
/// width or that pixel size change; before measuring, the whole text is handed to the renderer once, so its new
/// glyphs are baked in one batch.
/// </summary>
public sealed class UiLabel : UiWidget
{
    string? _text;
    int _fontSize = 24;
    bool _wrap;
    UiAlignment _alignment = UiAlignment.Center;

    public FontSet? fonts;

    // Line layout, in surface pixels at the pixel size last laid out.
    int[] _codepoints = new int[32];
    int _count;
    readonly List<Line> _lines = new();
    bool _dirty = true;
    int _laidPixels = -1;
    float _laidWidth = -1;

    public string? text
    {
        get => _text;
        set
        {
            if (ReferenceEquals(_text, value) || _text == value) return;
            _text = value;
            _dirty = true;
        }
    }

    public int fontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = Math.Max(1, value); _dirty = true; } }
    }

    public bool wrap
    {
        get => _wrap;
        set { if (_wrap != value) { _wrap = value; _dirty = true; } }
    }

    public UiAlignment alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    /// <summary>Draws a caret after the last character (the text input turns it on and off).</summary>
    public bool showCaret;

    protected override void OnSizeChanged() => _dirty = true;

    /// <summary>The number of lines as last laid out.</summary>
    public int lineCount => _lines.Count;

    /// <summary>Surface pixels of a design size at a surface scale: whole pixels, at least 1.</summary>
    public static int PixelSize(float designSize, float surfaceScale) => Math.Clamp((int)MathF.Round(designSize * surfaceScale), 1, 512);

    /// <summary>The world scale along y, which sizes the glyphs.</summary>
    float WorldScaleY => MathF.Abs(transform.localToWorldMatrix.M22);

    float WorldScaleX => MathF.Abs(transform.localToWorldMatrix.M11);

    /// <summary>The size of the text in world design pixels (its scale included), measured with the current renderer.</summary>
    public Vector2 printedSize
    {
        get
        {
            var r = EngineRuntime.Current?.Renderer;
            if (r == null || string.IsNullOrEmpty(_text)) return Vector2.Zero;
            var scale = UiSystem.Of(EngineRuntime.Current!).ScreenMap.Scale;
            var px = LayOut(r, scale);
            float w = 0;
            for (var i = 0; i < _lines.Count; i++) w = MathF.Max(w, _lines[i].Width);
            return new Vector2(w, TextMetrics.LineHeight(_lines.Count, px)) / scale;
        }
    }

    internal override void DrawWidget(IRenderer renderer, in UiScreenMap map, float panelAlpha)
    {
        if (_text == null && !showCaret) return;
        var color = FinalColor(panelAlpha);
        if (color.A == 0) return;
        var size = (float)LayOut(renderer, map.Scale);
        var rect = map.ToScreen(_worldRect);
        var blockHeight = TextMetrics.LineHeight(Math.Max(1, _lines.Count), size);
        var y = rect.y + (rect.height - blockHeight) / 2f;
        var span = _codepoints.AsSpan(0, _count);
        float endX = rect.x, endY = y;
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            var x = _alignment switch
            {
                UiAlignment.Left => rect.x,
                UiAlignment.Right => rect.xMax - line.Width,
                _ => rect.x + (rect.width - line.Width) / 2f,
            };
            if (line.Length > 0) renderer.DrawText(fonts, span.Slice(line.Start, line.Length), x, y, size, color);
            endX = x + line.Width;
            endY = y;
            y += size * TextMetrics.LineSpacing;
        }
        if (showCaret)
        {
            if (_lines.Count == 0)
                endX = _alignment switch { UiAlignment.Left => rect.x, UiAlignment.Right => rect.xMax, _ => rect.x + rect.width / 2f };
            renderer.FillRect(endX + 1, endY, MathF.Max(1, size / 12f), size, color);
        }
    }

    // Lays the lines out at the pixel size the world scale gives, and returns that size.
    int LayOut(IRenderer renderer, float scale)
    {
        var px = PixelSize(_fontSize * WorldScaleY, scale);
        var maxWidth = _wrap ? width * WorldScaleX * scale : float.PositiveInfinity;
        if (!_dirty && px == _laidPixels && (maxWidth == _laidWidth || !_wrap)) return px;
        _dirty = false;
        _laidPixels = px;
        _laidWidth = maxWidth;
        _lines.Clear();
        _count = 0;
        if (string.IsNullOrEmpty(_text)) return px;
        if (_codepoints.Length < _text.Length) _codepoints = new int[_text.Length];
        for (var i = 0; i < _text.Length; i++) _codepoints[_count++] = TextMetrics.CodepointAt(_text, ref i);

        var size = (float)px;
        var cps = _codepoints.AsSpan(0, _count);
        // The whole text first: its new glyphs are baked in one batch, not one at a time below.
        var whole = renderer.MeasureText(fonts, cps, size);
        if (!_wrap && cps.IndexOf('\n') < 0)
        {
            _lines.Add(new Line(0, _count, whole.X));
            return px;
        }
        int start = 0, lastSpace = -1;
        float lineWidth = 0;
        for (var i = 0; i < _count; i++)
        {
            var cp = cps[i];
            if (cp == '\n')
            {
                AddLine(renderer, cps, start, i - start, size);
                start = i + 1;
                lastSpace = -1;
                lineWidth = 0;
                continue;
            }
            var advance = renderer.MeasureText(fonts, cps.Slice(i, 1), size).X;
            if (lineWidth + advance > maxWidth && i > start)
            {
                // Break at the last space of the line, else before this character.
                var end = lastSpace > start ? lastSpace : i;
                AddLine(renderer, cps, start, end - start, size);
                start = lastSpace > start ? lastSpace + 1 : i;
                lastSpace = -1;
                lineWidth = start <= i ? renderer.MeasureText(fonts, cps.Slice(start, i - start + 1), size).X : 0;
                continue;
            }
            if (cp == ' ') lastSpace = i;
            lineWidth += advance;
        }
        AddLine(renderer, cps, start, _count - start, size);
        return px;
    }

    void AddLine(IRenderer renderer, ReadOnlySpan<int> cps, int start, int length, float size)
    {
        var w = length > 0 ? renderer.MeasureText(fonts, cps.Slice(start, length), size).X : 0;
        _lines.Add(new Line(start, length, w));
    }

    readonly record struct Line(int Start, int Length, float Width);
}

public enum UiSpriteType { Simple, Sliced, Filled }

/// <summary>
/// A sprite of an atlas by name, tinted, stretched or as a nine-slice frame, or filled from the left by
/// <see cref="fillAmount"/>. A name the atlas lacks keeps the sprite shown before and logs once.
/// </summary>
public sealed class UiSprite : UiWidget
{
    SpriteAtlas? _atlas;
    string _spriteName = "";
    string? _missingLogged;
    float _fill = 1f;

    public Sprite? sprite;
    public UiSpriteType type = UiSpriteType.Simple;

    public SpriteAtlas? atlas
    {
        get => _atlas;
        set
        {
            _atlas = value;
            if (_spriteName.Length > 0) Resolve();
        }
    }

    public string spriteName
    {
        get => _spriteName;
        set
        {
            _spriteName = value ?? "";
            Resolve();
        }
    }

    public float fillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    void Resolve()
    {
        var found = _atlas?.GetSprite(_spriteName);
        if (found != null)
        {
            sprite = found;
            return;
        }
        if (_atlas == null || _missingLogged == _spriteName) return;
        _missingLogged = _spriteName;
        Log.Error("sprite: no '" + _spriteName + "' in the atlas; '" + Name + "' keeps " + (sprite?.name is { Length: > 0 } n ? "'" + n + "'" : "nothing"));
    }

    /// <summary>Sizes the widget to the sprite's pixels.</summary>
    public void MakePixelPerfect()
    {
        if (sprite != null) SetSize(sprite.rect.width, sprite.rect.height);
    }

    internal override void DrawWidget(IRenderer renderer, in UiScreenMap map, float panelAlpha)
    {
        if (sprite == null) return;
        var dest = map.ToScreen(_worldRect);
        if (dest.IsEmpty) return;
        var tint = FinalColor(panelAlpha);
        if (tint.A == 0) return;
        switch (type)
        {
            case UiSpriteType.Sliced:
                NineSlice.Draw(renderer, sprite, dest, tint);
                break;
            case UiSpriteType.Filled:
                if (_fill <= 0) return;
                var s = sprite.rect;
                renderer.DrawTexture(sprite.texture, new Rect(s.x, s.y, s.width * _fill, s.height), new Rect(dest.x, dest.y, dest.width * _fill, dest.height), tint);
                break;
            default:
                renderer.DrawTexture(sprite.texture, sprite.rect, dest, tint);
                break;
        }
    }
}

/// <summary>A texture made or loaded at run time, stretched over the widget; code sets its width and height.</summary>
public sealed class UiTexture : UiWidget
{
    public Texture2D? mainTexture;

    internal override void DrawWidget(IRenderer renderer, in UiScreenMap map, float panelAlpha)
    {
        if (mainTexture == null) return;
        var dest = map.ToScreen(_worldRect);
        var tint = FinalColor(panelAlpha);
        if (dest.IsEmpty || tint.A == 0) return;
        renderer.DrawTexture(mainTexture, new Rect(0, 0, mainTexture.width, mainTexture.height), dest, tint);
    }
}

/// <summary>
/// The box that takes touches, in its object's local design pixels. Touches go to the topmost area under the
/// finger and on to the touch handlers of its object; an area whose object has none stops touches behind it.
/// </summary>
public sealed class UiTouchArea : Behaviour, IUiSlot
{
    public Vector2 center;
    public Vector2 size = new(100, 100);

    // Laid out by the system, as for widgets; the depth is that of the first widget on the object.
    internal Rect _worldRect;
    internal int _panel;
    internal int _localPanel;
    internal int _depth;
    internal int _walkIndex;
    internal UiWidget? _firstWidget;

    int IUiSlot.UiSlot { get; set; } = -1;

    public Rect worldRect
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var sx = MathF.Abs(m.M11);
            var sy = MathF.Abs(m.M22);
            return new Rect(m.M41 + (center.X - size.X / 2) * sx, m.M42 + (center.Y - size.Y / 2) * sy, size.X * sx, size.Y * sy);
        }
    }

    /// <summary>Sizes the area to a widget's rectangle (the widget on the same object by default).</summary>
    public void FitTo(UiWidget widget)
    {
        size = new Vector2(widget.width, widget.height);
        center = new Vector2((0.5f - widget.pivot.X) * widget.width, (0.5f - widget.pivot.Y) * widget.height);
    }

    protected internal override void OnEngineEnable() => UiSystem.Of(gameObject._runtime).AddArea(this);

    protected internal override void OnEngineDisable() => UiSystem.Of(gameObject._runtime).RemoveArea(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        ((IUiSlot)this).UiSlot = -1;
        _firstWidget = null;
    }
}
