using System.Numerics;

namespace Vesk.Engine.Rendering;

/// <summary>A component the draw step hands the renderer, in scene order (roots in order, parents before children).</summary>
public abstract class DrawComponent : Behaviour
{
    public abstract void Draw(IRenderer renderer);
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

/// <summary>A line of plain text at a surface position.</summary>
public sealed class TextLabel : DrawComponent
{
    public string Text = "";
    public Vector2 Position;
    public float Size = 24f;
    public Color Color = Color.White;

    public override void Draw(IRenderer renderer)
    {
        if (!string.IsNullOrEmpty(Text)) renderer.DrawText(Text, Position.X, Position.Y, Size, Color);
    }
}
