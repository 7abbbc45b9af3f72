using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Parvola.Platform.Raylib;

/// <summary>
/// Pictures of models for the interface (the building icons): each model is drawn once, from a
/// fixed three-quarter view from the front left and above, into a picture of its own that is kept
/// and reused for every later frame. At most <see cref="PerFrame"/> pictures are made in a frame
/// (none in the window's first), so a bar of new buttons does not hold one frame up: the rest
/// come in the next frames, their cards blank until then.
/// </summary>
public sealed class ModelIcons(SceneRenderer renderer) : IDisposable
{
    /// <summary>Side of an icon picture in pixels.</summary>
    public const int Side = 192;

    private const float FieldOfView = 28f;
    private static readonly Vector3 ViewDirection = Vector3.Normalize(new Vector3(-0.85f, 0.95f, -1f));

    private readonly Dictionary<Model, Texture2D> icons = new(ReferenceEqualityComparer.Instance);

    /// <summary>How many pictures may be made in one frame after the first.</summary>
    public const int PerFrame = 2;

    private int frames;
    private int madeThisFrame;

    public int Count => icons.Count;

    /// <summary>Starts a frame's allowance of new pictures; call once a frame before any <see cref="TryPrepare"/>.</summary>
    public void StartFrame()
    {
        frames++;
        madeThisFrame = 0;
    }

    /// <summary>
    /// Makes the model's picture if it has none and this frame's allowance is not spent (the
    /// first frame, before the window has shown anything, has none). Whether it has one now.
    /// </summary>
    public bool TryPrepare(Model model)
    {
        if (icons.ContainsKey(model)) return true;
        if (frames <= 1 || madeThisFrame >= PerFrame) return false;
        madeThisFrame++;
        Prepare(model);
        return true;
    }

    /// <summary>Whether the model's picture is already made.</summary>
    public bool Has(Model model) => icons.ContainsKey(model);

    /// <summary>Makes the model's picture if it has none yet. Call outside any other render target.</summary>
    public void Prepare(Model model)
    {
        if (icons.ContainsKey(model)) return;
        var target = RL.LoadRenderTexture(Side, Side);
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        RL.BeginTextureMode(target);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        renderer.DrawModel(model, Matrix4x4.Identity, ViewProjection(model));
        RL.EndTextureMode();
        // Only the picture is drawn from from now on: its framebuffer goes, and the depth buffer with it.
        Rlgl.UnloadFramebuffer(target.Id);
        icons[model] = target.Texture;
    }

    /// <summary>The model's picture (made now if needed). Render textures are stored bottom-up: draw with a flipped source.</summary>
    public Texture2D IconOf(Model model)
    {
        Prepare(model);
        return icons[model];
    }

    /// <summary>A camera on the view direction far enough back that the model's bounding sphere fills the picture.</summary>
    public static Matrix4x4 ViewProjection(Model model)
    {
        var (centre, radius) = Bounds(model);
        var distance = radius / MathF.Sin(FieldOfView * 0.5f * MathEx.Deg2Rad) * 1.02f;
        var eye = centre + ViewDirection * distance;
        var f = Vector3.Normalize(centre - eye);
        var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var u = Vector3.Cross(f, r);
        var view = new Matrix4x4(
            r.X, u.X, -f.X, 0,
            r.Y, u.Y, -f.Y, 0,
            r.Z, u.Z, -f.Z, 0,
            -Vector3.Dot(r, eye), -Vector3.Dot(u, eye), Vector3.Dot(f, eye), 1);
        var near = MathF.Max(0.01f, distance - radius * 1.5f);
        return view * SceneRenderer.Projection(FieldOfView, 1f, near, distance + radius * 1.5f);
    }

    /// <summary>The centre and radius of a sphere around every part (each part taken as the sphere around its box).</summary>
    public static (Vector3 Centre, float Radius) Bounds(Model model)
    {
        if (model.Parts.Count == 0) return (Vector3.Zero, 1f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in model.Parts)
        {
            var half = part.Size * 0.5f;
            min = Vector3.Min(min, part.Position - half);
            max = Vector3.Max(max, part.Position + half);
        }
        var centre = (min + max) * 0.5f;
        var radius = 0f;
        foreach (var part in model.Parts)
        {
            var reach = Vector3.Distance(part.Position, centre) + (part.Size * 0.5f).Length();
            radius = MathF.Max(radius, reach);
        }
        // The sphere around every part is loose for most buildings; take the box's half diagonal when it is smaller.
        radius = MathF.Min(radius, ((max - min) * 0.5f).Length());
        return (centre, MathF.Max(radius, 0.01f));
    }

    public void Dispose()
    {
        foreach (var t in icons.Values) RL.UnloadTexture(t);
        icons.Clear();
    }
}
