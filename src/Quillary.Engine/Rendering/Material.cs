using Quillary.Engine.Scene;

namespace Quillary.Engine.Rendering;

/// <summary>
/// How a surface looks: base colour (its alpha is the opacity of a transparent material),
/// emission added after lighting, and an optional texture by sprite name ("ui/sprites/…").
/// Each renderer owns its material; copying a renderer copies it.
/// </summary>
public sealed class Material
{
    /// <summary>Base colour, multiplied with the texture and the mesh's vertex colours.</summary>
    public Color Color = Color.White;

    /// <summary>Light the surface gives off by itself, added after lighting (black: none).</summary>
    public Color Emission = Color.Black;

    /// <summary>Drawn blended, after every opaque surface, far to near. The colour's alpha is its opacity.</summary>
    public bool Transparent;

    /// <summary>Ignores lights and fog's shading: the colour is shown as it is (fog still applies).</summary>
    public bool Unlit;

    /// <summary>Draws both sides of each triangle.</summary>
    public bool DoubleSided;

    /// <summary>Resource name of a texture (an SVG or PNG sprite); empty for none.</summary>
    public string Texture = "";

    public Material() { }

    public Material(Color color, bool transparent = false)
    {
        Color = color;
        Transparent = transparent;
    }

    /// <summary>Opacity, the base colour's alpha.</summary>
    [Transient]
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>True when the material is drawn in the blended pass: marked transparent, or not fully opaque.</summary>
    public bool IsBlended => Transparent || Color.A < 1f;

    public Material Clone() => (Material)MemberwiseClone();
}
