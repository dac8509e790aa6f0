/*
 * Stands in for a real renderer in tests and keeps a text line per draw call instead of drawing.
 * BeginFrame empties the lists, the calls of the frame fill them in order, and they stay readable
 * after EndFrame until the next frame begins. Culled meshes go to Prepared and not to Calls, so
 * Text shows only what was really drawn.
 */
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Tests.Rendering;

/// <summary>Writes what the draw phase asks for as short lines: cameras, meshes by material name, 2D calls, clips.</summary>
public sealed class DrawRecorder : IRenderer
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// A fixed size, so whatever is worked out from the surface's shape is the same on each run.
    /// </summary>
    public int Width => 1280;
    public int Height => 720;
    public void BeginFrame(Color clear)
    {
        Calls.Clear();
        Views.Clear();
        Prepared.Clear();
    }
    public void FillRect(float x, float y, float width, float height, Color color) => Calls.Add($"fill {x},{y}");
    public void DrawText(string text, float x, float y, float size, Color color) => Calls.Add("text " + text);
    public void EndFrame() { }
    public readonly List<CameraView> Views = new();
    public void BeginCamera(in CameraView view)
    {
        Views.Add(view);
        Calls.Add("camera " + view.Camera.Name);
    }
    /// <summary>
    /// Mesh and matrix are not recorded, so two meshes with equally named materials give identical
    /// lines.
    /// </summary>
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) => Calls.Add("mesh " + material.name);
    /// <summary>Materials of the meshes handed to <see cref="IRenderer.Prepare"/> this frame.</summary>
    public readonly List<string> Prepared = new();
    public void Prepare(Mesh mesh, Material material) => Prepared.Add(material.name);
    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint) =>
        Calls.Add($"quad {source.x},{source.y},{source.width},{source.height} -> {destination.x},{destination.y},{destination.width},{destination.height}");
    public void SetClip(Rect clip) => Calls.Add($"clip {clip.x},{clip.y},{clip.width},{clip.height}");
    public void ClearClip() => Calls.Add("unclip");

    public string Text => string.Join(" | ", Calls);
}
