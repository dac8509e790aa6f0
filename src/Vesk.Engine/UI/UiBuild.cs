using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.UI;

/// <summary>
/// The builders of screens made in code, in design pixels (<see cref="DesignWidth"/> × <see cref="DesignHeight"/>
/// around the root's middle, y up). <see cref="Child"/> makes objects; the others add their parts to an object
/// and hand back the part. A sprite whose atlas entry has borders is drawn as a nine-slice frame.
/// </summary>
public static class UiBuild
{
    public const int DesignWidth = UiRoot.DefaultWidth, DesignHeight = UiRoot.DefaultHeight;

    /// <summary>A new object under a parent, on its layer, at a local design point.</summary>
    public static GameObject Child(GameObject parent, string name, float x = 0, float y = 0)
    {
        var go = UiTools.AddChild(parent, name);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>A panel: a depth over other panels and, with a clip size, a clip around the object.</summary>
    public static UiPanel Panel(GameObject go, int depth, Vector2 clip = default)
    {
        var p = go.AddComponent<UiPanel>();
        p.depth = depth;
        if (clip != Vector2.Zero)
        {
            p.clipping = true;
            p.clipSize = clip;
        }
        return p;
    }

    /// <summary>A sprite of the atlas by name, sized and tinted; a nine-slice frame when the sprite has borders.</summary>
    public static UiSprite Sprite(GameObject go, SpriteAtlas? atlas, string name, float width, float height, int depth = 0, Color? color = null)
    {
        var s = go.AddComponent<UiSprite>();
        s.atlas = atlas;
        s.spriteName = name;
        s.type = s.sprite?.border is { } b && b != Vector4.Zero ? UiSpriteType.Sliced : UiSpriteType.Simple;
        s.SetSize(width, height);
        s.depth = depth;
        s.color = color ?? Color.White;
        return s;
    }

    /// <summary>A sprite drawn as a nine-slice frame whatever its borders.</summary>
    public static UiSprite NineSlice(GameObject go, SpriteAtlas? atlas, string name, float width, float height, int depth = 0, Color? color = null)
    {
        var s = Sprite(go, atlas, name, width, height, depth, color);
        s.type = UiSpriteType.Sliced;
        return s;
    }

    /// <summary>A text label in a box of the given size.</summary>
    public static UiLabel Label(GameObject go, string? text, float width, float height, int size, int depth = 0, Color? color = null,
        UiAlignment alignment = UiAlignment.Center, bool wrap = false)
    {
        var l = go.AddComponent<UiLabel>();
        l.SetSize(width, height);
        l.text = text;
        l.fontSize = size;
        l.depth = depth;
        l.color = color ?? Color.White;
        l.alignment = alignment;
        l.wrap = wrap;
        return l;
    }

    /// <summary>
    /// A button under a parent: a sprite, a touch area over it and, when given, a caption one depth above. The
    /// click action, when given, is the button's only one.
    /// </summary>
    public static (UiButton Button, UiSprite Back, UiLabel? Caption) Button(GameObject parent, string name, float x, float y, SpriteAtlas? atlas,
        string sprite, float width, float height, Color color, int depth = 0, string? caption = null, int captionSize = 24, Action? onClick = null)
    {
        var go = Child(parent, name, x, y);
        var back = Sprite(go, atlas, sprite, width, height, depth, color);
        go.AddComponent<UiTouchArea>().FitTo(back);
        var button = go.AddComponent<UiButton>();
        if (onClick != null) button.SetOnClick(onClick);
        var label = caption == null ? null : Label(Child(go, "Caption"), caption, width - 16, height - 8, captionSize, depth + 1);
        return (button, back, label);
    }

    /// <summary>An on/off switch under a parent: a back, a mark shown while on, a touch area over both.</summary>
    public static UiToggle Toggle(GameObject parent, string name, float x, float y, SpriteAtlas? atlas, string back, string check, float size,
        bool value, int depth = 0)
    {
        var go = Child(parent, name, x, y);
        var b = Sprite(go, atlas, back, size, size, depth);
        go.AddComponent<UiTouchArea>().FitTo(b);
        var toggle = go.AddComponent<UiToggle>();
        toggle.activeSprite = Sprite(Child(go, "Check"), atlas, check, size - 4, size - 4, depth + 1);
        toggle.value = value;
        return toggle;
    }

    /// <summary>A vertical scroll bar under a parent: a track of the given height with a thumb one depth above.</summary>
    public static UiScrollBar ScrollBar(GameObject parent, string name, float x, float y, float width, float height, SpriteAtlas? atlas,
        string track, string thumb, int depth = 0, Color? thumbColor = null)
    {
        var go = Child(parent, name, x, y);
        var bar = go.AddComponent<UiScrollBar>();
        bar.background = Sprite(go, atlas, track, width, height, depth, new Color(255, 255, 255, 120));
        bar.foreground = Sprite(Child(go, "Thumb"), atlas, thumb, width, height, depth + 1, thumbColor);
        bar.minThumb = Math.Max(bar.minThumb, width);
        return bar;
    }

    /// <summary>
    /// A scroll view under a parent: a clipping panel and the scroll view on one object, the content's top left
    /// at the clip's. Its content is what is placed under the returned object, or a recycling list added to it.
    /// </summary>
    public static UiScrollView ScrollView(GameObject parent, string name, float x, float y, Vector2 clip, int depth,
        UiScrollMovement movement = UiScrollMovement.Vertical, UiScrollBar? bar = null)
    {
        var go = Child(parent, name, x, y);
        Panel(go, depth, clip);
        var view = go.AddComponent<UiScrollView>();
        view.movement = movement;
        view.scrollBar = bar;
        return view;
    }

    /// <summary>
    /// A recycling list under a parent (see <see cref="UiRecycleList"/>): a scroll view of the clip size whose rows
    /// are copies of the template, filled by the source, in the given columns.
    /// </summary>
    public static UiRecycleList List(GameObject parent, string name, float x, float y, Vector2 clip, int depth, GameObject rowTemplate,
        IUiListSource source, int columns = 1, Vector2 spacing = default, UiScrollBar? bar = null)
    {
        var view = ScrollView(parent, name, x, y, clip, depth, UiScrollMovement.Vertical, bar);
        var list = view.gameObject.AddComponent<UiRecycleList>();
        list.rowTemplate = rowTemplate;
        list.source = source;
        list.columns = columns;
        list.spacing = spacing;
        return list;
    }
}
