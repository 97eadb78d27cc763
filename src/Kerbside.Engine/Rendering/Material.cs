using RL = Raylib_cs;

namespace Kerbside.Engine;

/// <summary>How a material is shaded.</summary>
public enum ShaderKind
{
    /// <summary>Sun, ambient, point and spot lights, emission and fog.</summary>
    Lit,
    /// <summary>Colour, texture and vertex colour only (plus fog).</summary>
    Unlit,
    /// <summary>Lit, blended by alpha, drawn after opaque geometry from far to near.</summary>
    Transparent,
    /// <summary>
    /// Sun and ambient light already baked into the vertex colours (see <see cref="LightBake"/>): drawn with the cheap
    /// shader, colour × texture × vertex colour plus emission and fog, no per-pixel light.
    /// </summary>
    Baked,
}

/// <summary>
/// Surface look shared by every renderer that references it. A renderer's <c>Material</c> property hands out a
/// private copy on first access, so changing that copy touches only the one renderer.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionColorProperty = "_EmissionColor";

    /// <summary>The renderer a per-renderer copy belongs to (null for shared materials).</summary>
    internal object? Owner;

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Added on top of the lit colour (linear, may exceed 1 for strong glow).</summary>
    public Color EmissionColor { get; set; } = Color.Black;
    public Texture? Texture { get; set; }
    /// <summary>Draw order among transparent materials; higher draws later.</summary>
    public int RenderQueue { get; set; }

    public Material(string name = "Material", ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        Shader = shader;
    }

    public Material(string name, Color color, ShaderKind shader = ShaderKind.Lit) : this(name, shader) => Color = color;

    /// <summary>A copy with the same shader and properties.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    /// <summary>Takes the other material's shader and every property, keeping this name.</summary>
    public void CopyPropertiesFrom(Material source)
    {
        Shader = source.Shader;
        Color = source.Color;
        EmissionColor = source.EmissionColor;
        Texture = source.Texture;
        RenderQueue = source.RenderQueue;
    }

    public bool HasProperty(string name) => name is ColorProperty or EmissionColorProperty;

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case ColorProperty: Color = value; break;
            case EmissionColorProperty: EmissionColor = value; break;
            default: Log.Warning($"[Material::SetColor] {Name} has no colour {name}"); break;
        }
    }

    public Color GetColor(string name) => name switch
    {
        ColorProperty => Color,
        EmissionColorProperty => EmissionColor,
        _ => Color.Clear,
    };

    public override string ToString() => $"Material {Name} ({Shader})";
}

/// <summary>RGBA pixels kept in memory (top row first) and sent to the GPU when first drawn or after <see cref="Apply"/>.</summary>
public sealed class Texture
{
    private readonly Color32[] _pixels;
    private int _version;
    internal RL.Texture2D Gpu;
    internal int GpuGeneration = -1;
    internal int GpuVersion = -1;

    public string Name { get; set; } = "Texture";
    public int Width { get; }
    public int Height { get; }
    /// <summary>Nearest-neighbour sampling when true (pixel art, stripes), bilinear otherwise.</summary>
    public bool PointFilter { get; set; }

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        Array.Fill(_pixels, new Color32(255, 255, 255, 255));
    }

    /// <summary>Reads a PNG (or another format Raylib decodes) into memory; null and an error line when it cannot.</summary>
    public static unsafe Texture? Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error($"[Texture::Load] no file {path}");
            return null;
        }
        var image = RL.Raylib.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            Log.Error($"[Texture::Load] could not read {path}");
            return null;
        }
        try
        {
            RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
            var tex = new Texture(image.Width, image.Height) { Name = Path.GetFileNameWithoutExtension(path) };
            new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height).CopyTo(tex._pixels);
            tex._version++;
            return tex;
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    public Color32 GetPixel(int x, int y) => _pixels[y * Width + x];
    public void SetPixel(int x, int y, Color32 color) => _pixels[y * Width + x] = color;
    public ReadOnlySpan<Color32> Pixels => _pixels;

    public void SetPixels(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException("pixel count must match the texture size");
        pixels.CopyTo(_pixels);
        _version++;
    }

    /// <summary>Marks pixel edits made with <see cref="SetPixel"/> for upload.</summary>
    public void Apply() => _version++;

    internal unsafe RL.Texture2D GetGpu()
    {
        if (GpuGeneration == GameWindow.Generation && GpuVersion == _version) return Gpu;
        if (GpuGeneration == GameWindow.Generation && Gpu.Id != 0) RL.Raylib.UnloadTexture(Gpu);
        fixed (Color32* p = _pixels)
        {
            var image = new RL.Image
            {
                Data = p,
                Width = Width,
                Height = Height,
                Mipmaps = 1,
                Format = RL.PixelFormat.UncompressedR8G8B8A8,
            };
            Gpu = RL.Raylib.LoadTextureFromImage(image);
        }
        RL.Raylib.SetTextureFilter(Gpu, PointFilter ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(Gpu, RL.TextureWrap.Repeat);
        GpuGeneration = GameWindow.Generation;
        GpuVersion = _version;
        return Gpu;
    }
}
