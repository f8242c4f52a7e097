namespace Pathlink.Engine;

/// <summary>How a mesh is drawn: a colour, an optional main texture, lit or not, opaque or translucent.</summary>
public sealed class Material
{
    public string name { get; set; }
    public Color color { get; set; } = Color.White;
    public Texture2D? mainTexture { get; set; }
    /// <summary>Drawn after the opaque meshes, back to front, blended, without writing depth.</summary>
    public bool transparent { get; set; }
    /// <summary>Ignores the light: drawn in its colour and texture as they are.</summary>
    public bool unlit { get; set; }
    /// <summary>Draws both faces of every triangle.</summary>
    public bool doubleSided { get; set; }
    /// <summary>Adds light instead of blending over what is behind (glows, sparks).</summary>
    public bool additive { get; set; }

    public Material(string name, Color color, Texture2D? mainTexture = null)
    {
        this.name = name;
        this.color = color;
        this.mainTexture = mainTexture;
    }

    /// <summary>A copy with its own colour and texture, named like an engine instance.</summary>
    public Material Clone() => new(name + " (Instance)", color, mainTexture)
    {
        transparent = transparent, unlit = unlit, doubleSided = doubleSided, additive = additive,
    };

    /// <summary>Sets a texture by property name; "_MainTex" is the main texture.</summary>
    public void SetTexture(string property, Texture2D? texture)
    {
        if (property == "_MainTex") mainTexture = texture;
        else throw new ArgumentException($"unknown texture property '{property}'", nameof(property));
    }

    public Texture2D? GetTexture(string property) => property == "_MainTex" ? mainTexture : null;
}
