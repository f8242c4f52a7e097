using Pathlink.Engine;

namespace Pathlink;

/// <summary>Marks the preview controls' object; it has no behaviour of its own.</summary>
public sealed class UIGhost : Component
{
    protected override void Start()
    {
    }

    protected override void Update()
    {
    }
}
