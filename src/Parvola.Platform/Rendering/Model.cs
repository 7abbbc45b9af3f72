using System.Numerics;

namespace Parvola.Platform;

/// <summary>A colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromHex(string hex)
    {
        hex = hex.TrimStart('#');
        if (hex.Length is not (6 or 8)) throw new FormatException($"Not a colour: {hex}");
        byte P(int i) => Convert.ToByte(hex.Substring(i, 2), 16);
        return new Color(P(0) / 255f, P(2) / 255f, P(4) / 255f, hex.Length == 8 ? P(6) / 255f : 1f);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

public enum Shape
{
    /// <summary>A unit cube centred on the origin.</summary>
    Box,
    /// <summary>A cylinder of diameter 1 and height 1 along y, centred on the origin.</summary>
    Cylinder,
    /// <summary>A cone of base diameter 1 and height 1 along y, base at y = −0.5.</summary>
    Cone,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>A square pyramid of base 1 × 1 and height 1, base at y = −0.5.</summary>
    Pyramid,
    /// <summary>A triangular prism: a roof ridge along x, 1 wide, 1 high, 1 deep, base at y = −0.5.</summary>
    Wedge,
    /// <summary>A flat 1 × 1 square in the x–z plane, facing up.</summary>
    Quad,
}

/// <summary>One shape of a model: scaled by <see cref="Size"/>, turned by <see cref="Rotation"/>, moved to <see cref="Position"/>.</summary>
public readonly record struct ModelPart(Shape Shape, Vector3 Position, Vector3 Size, Color Color)
{
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    /// <summary>Lets light through unlit: markers and glows.</summary>
    public bool Unlit { get; init; }
}

/// <summary>
/// A low-poly model made of simple shapes. Models are built once and shared; the renderer turns
/// each into one mesh the first time it is drawn and reuses it for every copy.
/// </summary>
public sealed class Model(string name, IReadOnlyList<ModelPart> parts)
{
    public string Name { get; } = name;
    public IReadOnlyList<ModelPart> Parts { get; } = parts;

    /// <summary>Set by the renderer to its mesh for this model.</summary>
    public object? RendererData { get; set; }
}

/// <summary>A picture made in code: RGBA pixels, row 0 at the top.</summary>
public sealed class Texture(string name, int width, int height, byte[] rgba)
{
    public string Name { get; } = name;
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    public byte[] Pixels { get; private set; } = rgba.Length == width * height * 4 ? rgba : throw new ArgumentException("Pixel data does not match the size.");

    /// <summary>Counts the changes of size and pixels, so a renderer that keeps a copy knows to take a new one.</summary>
    public int Version { get; private set; }

    public object? RendererData { get; set; }

    /// <summary>Gives the picture a new size and new pixels (a picture shown again with other content, or resampled).</summary>
    public void Reformat(int newWidth, int newHeight, byte[] rgba)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), "A picture needs a positive size.");
        if (rgba.Length != newWidth * newHeight * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = newWidth;
        Height = newHeight;
        Pixels = rgba;
        Version++;
    }
}

/// <summary>Draws a model with its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Model? model;

    /// <summary>The model drawn; a change is counted in the scene's <see cref="Scene.RendererModelChanges"/>.</summary>
    public Model? Model
    {
        get => model;
        set
        {
            if (ReferenceEquals(model, value)) return;
            model = value;
            if (GameObject != null) Scene.RendererModelChanged();
        }
    }

    /// <summary>Multiplied into the colours of the model.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>A texture laid over the model's surfaces (top faces of quads and boxes), repeated <see cref="TextureTiling"/> times.</summary>
    public Texture? Texture { get; set; }
    public Vector2 TextureTiling { get; set; } = Vector2.One;

    /// <summary>Drawn after everything else without the depth test, so nothing in front hides it (flat markers).</summary>
    public bool DrawOnTop { get; set; }
}
