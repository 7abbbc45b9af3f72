using Raylib_cs;

namespace Parvola.Platform.Raylib;

/// <summary>
/// The meshes' textures (<see cref="MeshRenderer.Texture"/>) on the GPU, uploaded the first time each
/// is drawn and kept in <see cref="Texture.RendererData"/>: repeated, so that a tiling above one
/// repeats the picture, and filtered linearly. Frees them when disposed.
/// </summary>
internal sealed unsafe class SceneTextures : IDisposable
{
    private sealed record GpuTexture(SceneTextures Owner, uint Id);

    private readonly List<uint> textures = new();

    /// <summary>The GL texture of a texture, uploaded the first time it is asked for.</summary>
    public uint IdOf(Texture texture)
    {
        if (texture.RendererData is GpuTexture cached && cached.Owner == this) return cached.Id;
        uint id;
        fixed (byte* p = texture.Pixels) id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        const int wrapS = 0x2802, wrapT = 0x2803, repeat = 0x2901;
        const int magFilter = 0x2800, minFilter = 0x2801, linear = 0x2601;
        Rlgl.TextureParameters(id, wrapS, repeat);
        Rlgl.TextureParameters(id, wrapT, repeat);
        Rlgl.TextureParameters(id, magFilter, linear);
        Rlgl.TextureParameters(id, minFilter, linear);
        texture.RendererData = new GpuTexture(this, id);
        textures.Add(id);
        return id;
    }

    public void Dispose()
    {
        foreach (var t in textures) Rlgl.UnloadTexture(t);
        textures.Clear();
    }
}
