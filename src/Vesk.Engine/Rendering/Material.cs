namespace Vesk.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour (multiplied with the texture and the light) and a main texture. Renderers share a
/// material until one asks for its own (<see cref="Renderer.material"/>), so tinting one object never tints the rest.
/// </summary>
public sealed class Material
{
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;
    /// <summary>Queues from this one up are drawn back to front after the opaque ones.</summary>
    public const int FirstTransparentQueue = 2501;

    public Material() { }

    /// <summary>A copy of another material's values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        renderQueue = source.renderQueue;
    }

    public string name = "";
    public Color color = Color.White;
    public Texture2D? mainTexture;
    public int renderQueue = GeometryQueue;

    public bool IsTransparent => renderQueue >= FirstTransparentQueue;

    /// <summary>The renderer's own data for this material; the engine never reads it.</summary>
    public object? RendererData { get; set; }

    /// <summary>
    /// The material at a resource path (one shared instance per path), or null with an error line. The resource is
    /// text, one setting a line: "color R G B [A]" (0 to 255), "texture PATH", "filter point|bilinear", "queue N".
    /// </summary>
    public static Material? Load(string path) => RenderSystem.Of(EngineRuntime.Require()).Assets.Material(path);
}
