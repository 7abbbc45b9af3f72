using System.Numerics;
using Raylib_cs;

namespace Parvola.Platform.Raylib;

/// <summary>
/// The live particles of the scene's particle effects, drawn after the world's meshes as small
/// flat pieces facing the camera, each turned about the line of sight by its angle and narrowed as
/// it turns (so confetti seems to tumble): depth-tested against the world so a building in front
/// hides them, without writing depth, alpha blended, in their colours as the effect simulated them.
/// </summary>
internal sealed class ParticlePass
{
    // Quads per batch: well inside rlgl's default vertex buffer.
    private const int Chunk = 1024;

    private readonly List<ParticleEffect> effects = new();

    /// <summary>Particles drawn in the last frame.</summary>
    public int LastCount { get; private set; }

    public void Clear()
    {
        effects.Clear();
        LastCount = 0;
    }

    public void Add(ParticleEffect effect) => effects.Add(effect);

    public bool Any => effects.Count > 0;

    /// <summary>The effects gathered for this frame, in the order they are drawn.</summary>
    public int Count => effects.Count;

    public ParticleEffect this[int index] => effects[index];

    /// <summary>Draws the gathered effects through a row-vector view-projection; leaves rlgl's matrices and depth state as it found them.</summary>
    public void Draw(Camera camera, in Matrix4x4 viewProjection)
    {
        if (effects.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        // rlgl hands its matrices to GL as written: our row-vector form goes in transposed.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var drawn = 0;
        foreach (var effect in effects)
        {
            var particles = effect.Particles;
            for (var start = 0; start < particles.Length; start += Chunk)
            {
                var end = Math.Min(particles.Length, start + Chunk);
                Rlgl.CheckRenderBatchLimit(4 * (end - start));
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                Rlgl.Begin(DrawMode.Quads);
                for (var i = start; i < end; i++)
                {
                    if (Quad(particles[i], right, up)) drawn++;
                }
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();

        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        LastCount = drawn;
    }

    private static bool Quad(in Particle p, Vector3 right, Vector3 up)
    {
        var c = SceneRenderer.ToRaylib(p.Color);
        if (c.A == 0 || !(p.Size > 0)) return false;
        var a = p.Angle * MathEx.Deg2Rad;
        var (sin, cos) = MathF.SinCos(a);
        // A piece of confetti is wider than high and narrows as it turns edge-on.
        var half = p.Size * 0.5f;
        var across = half * (0.3f + 0.7f * MathF.Abs(cos));
        var along = half * 0.6f;
        var u = (right * cos + up * sin) * across;
        var v = (up * cos - right * sin) * along;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Corner(p.Position - u - v, 0, 1);
        Corner(p.Position + u - v, 1, 1);
        Corner(p.Position + u + v, 1, 0);
        Corner(p.Position - u + v, 0, 0);
        return true;
    }

    private static void Corner(Vector3 at, float s, float t)
    {
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(at.X, at.Y, at.Z);
    }
}
