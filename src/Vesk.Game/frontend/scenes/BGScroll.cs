using System.Numerics;
using Vesk.Engine;

/// <summary>A background that drifts up and to the right and jumps back once it has moved a whole tile on both axes.</summary>
public sealed class BGScroll : ScriptBehaviour
{
    public const float Wrap = 192f;

    public float _speed = 5f;

    protected override void Update()
    {
        var step = _speed * Time.deltaTime;
        var t = transform;
        t.localPosition += Vector3.Transform(new Vector3(step, step, 0), t.localRotation);
        var p = t.localPosition;
        if (p.X > Wrap && p.Y > Wrap) t.localPosition = Vector3.Zero;
    }
}
