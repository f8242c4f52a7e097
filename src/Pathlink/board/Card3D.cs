using Pathlink.Engine;

namespace Pathlink;

/// <summary>On the root of every card model: the renderer of the face picture and of the card body.</summary>
public sealed class Card3D : Component
{
    /// <summary>Shows the card's face picture; whoever creates a card sets its sprite.</summary>
    public SpriteRenderer? sprite;

    /// <summary>The card body's renderer.</summary>
    public MeshRenderer? mat;
}
