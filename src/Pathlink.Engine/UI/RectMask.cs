namespace Pathlink.Engine;

/// <summary>
/// Clips the element's children to its rectangle: what they draw outside it is cut off, and the
/// pointer cannot press the hidden parts (a scrolling list inside a panel). Masks inside masks clip
/// to the overlap.
/// </summary>
public sealed class RectMask : Component
{
}
