using System.Numerics;

namespace Pathlink.Engine;

/// <summary>
/// The smallest canvases, in interface units, that a scene's screens can be laid out in, one for
/// each arrangement they have (say a wide one and a tall one): the interface is never scaled so
/// far that the canvas holds none of them. The latest enabled one counts; without any, the
/// reference area (1280 x 720) is the only shape.
/// </summary>
public sealed class CanvasShapes : Component
{
    private static readonly LiveList<CanvasShapes> Live = new();
    private static readonly Vector2[] Reference = [new(UiLayout.ReferenceWidth, UiLayout.ReferenceHeight)];

    private Vector2[] _sizes = Reference;

    /// <summary>The shapes; sizes that are not positive are left out, and none at all means the reference area.</summary>
    public IReadOnlyList<Vector2> sizes
    {
        get => _sizes;
        set
        {
            var kept = (value ?? []).Where(v => v.X > 0 && v.Y > 0 && float.IsFinite(v.X) && float.IsFinite(v.Y)).ToArray();
            _sizes = kept.Length > 0 ? kept : Reference;
        }
    }

    /// <summary>The shapes that count now.</summary>
    internal static IReadOnlyList<Vector2> Current => Live.Count > 0 ? Live[^1]._sizes : Reference;

    protected internal override void OnEnable()
    {
        Live.Remove(this);
        Live.Add(this);
    }

    protected internal override void OnDisable() => Live.Remove(this);
    protected internal override void OnDestroy() => Live.Remove(this);
}
