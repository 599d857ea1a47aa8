using Raylib_cs;
using EngineFilter = StarDuel.Engine.Rendering.TextureFilter;
using EngineTexture = StarDuel.Engine.Rendering.Texture;

namespace StarDuel.Engine.Raylib;

/// <summary>
/// GPU copies of run-time textures: uploaded the first time a texture is drawn and again when its
/// <see cref="EngineTexture.Version"/> has moved on. The copy lives in the texture's backend handle and is
/// released with it. Window thread only.
/// </summary>
public static class RaylibTextures
{
    public static Texture2D Get(EngineTexture texture)
    {
        if (texture.BackendHandle is Handle handle && handle.Version == texture.Version &&
            handle.Filter == texture.Filter)
        {
            return handle.Gpu;
        }
        texture.BackendHandle?.Dispose();
        var uploaded = new Handle(Upload(texture), texture.Version, texture.Filter);
        texture.BackendHandle = uploaded;
        return uploaded.Gpu;
    }

    private static unsafe Texture2D Upload(EngineTexture texture)
    {
        fixed (byte* pixels = texture.PixelData)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(gpu,
                texture.Filter == EngineFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            return gpu;
        }
    }

    private sealed class Handle(Texture2D gpu, int version, EngineFilter filter) : IDisposable
    {
        public Texture2D Gpu { get; } = gpu;
        public int Version { get; } = version;
        public EngineFilter Filter { get; } = filter;

        public void Dispose()
        {
            if (Raylib_cs.Raylib.IsWindowReady())
            {
                Raylib_cs.Raylib.UnloadTexture(Gpu);
            }
        }
    }
}
