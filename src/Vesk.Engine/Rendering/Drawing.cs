using System.Numerics;

namespace Vesk.Engine.Rendering;

/// <summary>
/// A part of the render system's 2D layer, in surface pixels, drawn under the interface. It joins the render system
/// while active and enabled; the layer draws by ascending <see cref="depth"/>, ties in the order the parts joined.
/// It serves drawing without an interface root; screens are built with the interface kit (Vesk.Engine.UI).
/// </summary>
public abstract class DrawComponent : Behaviour, ISystemMember
{
    public int depth;
    internal int _order;

    bool ISystemMember.IsListed { get; set; }
    bool ISystemMember.IsMember { get; set; }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        ((ISystemMember)this).IsListed = ((ISystemMember)this).IsMember = false;
    }

    public abstract void Draw(IRenderer renderer);

    protected internal override void OnEngineEnable() => RenderSystem.Of(gameObject).AddDrawable(this);

    protected internal override void OnEngineDisable() => RenderSystem.Of(gameObject).RemoveDrawable(this);
}

/// <summary>A colour fill: the whole surface, or the given rectangle when it has a size.</summary>
public sealed class Backdrop : DrawComponent
{
    public Color Color = Color.Black;
    public Vector2 Position;
    public Vector2 Size;

    public override void Draw(IRenderer renderer)
    {
        if (Size.X > 0 && Size.Y > 0) renderer.FillRect(Position.X, Position.Y, Size.X, Size.Y, Color);
        else renderer.FillRect(0, 0, renderer.Width, renderer.Height, Color);
    }
}

/// <summary>Plain text at a surface position (its top-left corner), drawn from a font set; '\n' breaks lines.</summary>
public sealed class TextLabel : DrawComponent
{
    public string Text = "";
    public Vector2 Position;
    public float Size = 24f;
    public Color Color = Color.White;
    /// <summary>The fonts searched per codepoint; null for the renderer's default set.</summary>
    public FontSet? Fonts;

    public override void Draw(IRenderer renderer)
    {
        if (!string.IsNullOrEmpty(Text)) renderer.DrawText(Fonts, Text, Position.X, Position.Y, Size, Color);
    }

    /// <summary>The size of the text as its world's renderer draws it.</summary>
    public Vector2 Measure() =>
        string.IsNullOrEmpty(Text) ? Vector2.Zero : gameObject._runtime.Renderer.MeasureText(Fonts, Text, Size);
}

/// <summary>
/// A picture on a texture page: a rectangle in the page's pixels and, for nine-slice frames, the border widths
/// (left, top, right, bottom) that keep their size while the middle stretches.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture, Rect rect, Vector4 border = default)
    {
        this.name = name;
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.rect = rect;
        this.border = border;
    }

    /// <summary>The whole of a texture (a texture made at run time, for instance).</summary>
    public static Sprite Whole(Texture2D texture, string name = "") => new(name, texture, new Rect(0, 0, texture.width, texture.height));

    public string name { get; }
    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector4 border { get; }
}

/// <summary>Named sprites on one texture page.</summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(Texture2D page) => this.page = page ?? throw new ArgumentNullException(nameof(page));

    public Texture2D page { get; }

    public Sprite Add(string name, Rect rect, Vector4 border = default)
    {
        if (rect.x < 0 || rect.y < 0 || rect.xMax > page.width || rect.yMax > page.height || rect.IsEmpty)
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"The sprite must lie on the {page.width} × {page.height} page.");
        var sprite = new Sprite(name, page, rect, border);
        _sprites[name] = sprite;
        return sprite;
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.TryGetValue(name, out var s) ? s : null;
}

public enum ImageType { Simple, Sliced }

/// <summary>A sprite drawn over a surface rectangle, stretched or as a nine-slice frame, with a tint and alpha.</summary>
public sealed class SpriteImage : DrawComponent
{
    public Sprite? sprite;
    public Vector2 Position;
    public Vector2 Size;
    public Color color = Color.White;
    public ImageType type = ImageType.Simple;

    public override void Draw(IRenderer renderer)
    {
        if (sprite == null || Size.X <= 0 || Size.Y <= 0) return;
        var dest = new Rect(Position.X, Position.Y, Size.X, Size.Y);
        if (type == ImageType.Sliced) NineSlice.Draw(renderer, sprite, dest, color);
        else renderer.DrawTexture(sprite.texture, sprite.rect, dest, color);
    }
}

/// <summary>Nine-slice layout: corners keep their size, edges stretch along one axis, the middle along both.</summary>
public static class NineSlice
{
    public static void Draw(IRenderer renderer, Sprite sprite, Rect dest, Color tint)
    {
        var s = sprite.rect;
        var b = sprite.border;
        // Borders wider than the destination shrink in proportion so the frame still fits.
        var fx = b.X + b.Z > dest.width && b.X + b.Z > 0 ? dest.width / (b.X + b.Z) : 1f;
        var fy = b.Y + b.W > dest.height && b.Y + b.W > 0 ? dest.height / (b.Y + b.W) : 1f;
        Span<float> sx = stackalloc float[] { s.x, s.x + b.X, s.xMax - b.Z, s.xMax };
        Span<float> sy = stackalloc float[] { s.y, s.y + b.Y, s.yMax - b.W, s.yMax };
        Span<float> dx = stackalloc float[] { dest.x, dest.x + b.X * fx, dest.xMax - b.Z * fx, dest.xMax };
        Span<float> dy = stackalloc float[] { dest.y, dest.y + b.Y * fy, dest.yMax - b.W * fy, dest.yMax };
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var src = new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var dst = new Rect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (src.IsEmpty || dst.IsEmpty) continue;
                renderer.DrawTexture(sprite.texture, src, dst, tint);
            }
    }
}

/// <summary>
/// Limits the 2D drawing of its object and all below it to a surface rectangle; nested regions intersect. One
/// region counts per object.
/// </summary>
public sealed class ClipRegion : Behaviour
{
    public Rect rect;

    protected internal override void OnEngineEnable() => RenderSystem.Of(gameObject).AddClip(this);

    protected internal override void OnEngineDisable() => RenderSystem.Of(gameObject).RemoveClip(this);
}
