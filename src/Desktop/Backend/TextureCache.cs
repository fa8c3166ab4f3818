using Raylib_cs;
using Ridgeflip.Runtime;

namespace Ridgeflip.Desktop.Backend;

/// <summary>GPU copies of the runtime's code-made textures, uploaded again when their pixels were applied anew.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<Runtime.Texture2D, (Raylib_cs.Texture2D Gpu, int Version)> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Runtime.Texture2D?> _named = [];

    public Raylib_cs.Texture2D Get(Runtime.Texture2D texture)
    {
        if (_uploaded.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
        {
            return entry.Gpu;
        }
        if (entry.Gpu.Id == 0)
        {
            var image = Raylib.GenImageColor(texture.Width, texture.Height, Raylib_cs.Color.White);
            entry.Gpu = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(entry.Gpu, TextureWrap.Repeat);
        }
        // The runtime's row 0 is the bottom; images start at the top.
        var bytes = new byte[texture.Width * texture.Height * 4];
        var pixels = texture.Pixels;
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                var c = pixels[(y * texture.Width) + x];
                int o = (((texture.Height - 1 - y) * texture.Width) + x) * 4;
                bytes[o] = Runtime.Color.ToByte(c.R);
                bytes[o + 1] = Runtime.Color.ToByte(c.G);
                bytes[o + 2] = Runtime.Color.ToByte(c.B);
                bytes[o + 3] = Runtime.Color.ToByte(c.A);
            }
        }
        fixed (byte* p = bytes)
        {
            Raylib.UpdateTexture(entry.Gpu, p);
        }
        // Smaller copies for surfaces seen from afar, so a finely tiled texture (terrain layers) does not shimmer.
        Raylib.GenTextureMipmaps(ref entry.Gpu);
        Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Trilinear);
        entry.Version = texture.Version;
        _uploaded[texture] = entry;
        return entry.Gpu;
    }

    /// <summary>A generated texture by name (widget images), or null for a name that makes none.</summary>
    public Raylib_cs.Texture2D? GetNamed(string name)
    {
        if (!_named.TryGetValue(name, out var texture))
        {
            texture = Runtime.Texture2D.Generate(name);
            _named[name] = texture;
        }
        return texture is null ? null : Get(texture);
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in _uploaded.Values)
        {
            Raylib.UnloadTexture(gpu);
        }
        _uploaded.Clear();
    }
}
