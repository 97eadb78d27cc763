using System.Numerics;
using Raylib_cs;

namespace Kerbside.Engine.UI;

/// <summary>RGBA pixels kept in memory (top-left origin) and uploaded to the GPU on first draw with a window.</summary>
public sealed class UITexture
{
    private static readonly List<UITexture> Uploaded = new();
    private Texture2D _gpu;
    private bool _uploaded;
    private bool _dirty = true;

    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, rows top to bottom.</summary>
    public byte[] Pixels { get; }
    public string Name { get; }

    public UITexture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var rc = c.ToRaylib();
        var i = (y * Width + x) * 4;
        Pixels[i] = rc.R; Pixels[i + 1] = rc.G; Pixels[i + 2] = rc.B; Pixels[i + 3] = rc.A;
        _dirty = true;
    }

    /// <summary>Marks the pixels changed so the GPU copy is refreshed.</summary>
    public void Apply() => _dirty = true;

    /// <summary>Reads a PNG file; null (logged) when it cannot be read.</summary>
    public static unsafe UITexture? LoadPng(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"[UITexture] missing image {path}");
            return null;
        }
        var img = Raylib.LoadImage(path);
        if (img.Data == null)
        {
            Log.Warning($"[UITexture] cannot read {path}");
            return null;
        }
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var tex = new UITexture(Path.GetFileNameWithoutExtension(path), img.Width, img.Height);
        new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).CopyTo(tex.Pixels);
        Raylib.UnloadImage(img);
        return tex;
    }

    /// <summary>Longest encoded picture <see cref="Decode"/> takes, in bytes.</summary>
    public const int MaxEncodedBytes = 8 * 1024 * 1024;

    /// <summary>
    /// Decodes a PNG or JPEG held in memory (a downloaded picture) without touching the disk or the GPU; null (logged)
    /// when the bytes are no picture we read or are larger than <see cref="MaxEncodedBytes"/>.
    /// </summary>
    public static unsafe UITexture? Decode(string name, byte[]? encoded)
    {
        if (encoded == null || encoded.Length < 8 || encoded.Length > MaxEncodedBytes)
        {
            Log.Warning($"[UITexture::Decode] {name}: {encoded?.Length ?? 0} bytes is no picture we take");
            return null;
        }
        var fileType = Sniff(encoded);
        if (fileType == null)
        {
            Log.Warning($"[UITexture::Decode] {name}: neither PNG nor JPEG");
            return null;
        }
        var img = Raylib.LoadImageFromMemory(fileType, encoded);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            Log.Warning($"[UITexture::Decode] {name}: cannot decode the {fileType} picture");
            return null;
        }
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var tex = new UITexture(name, img.Width, img.Height);
        new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).CopyTo(tex.Pixels);
        Raylib.UnloadImage(img);
        return tex;
    }

    // The bytes say what the picture is; a server's file name or content type may lie.
    private static string? Sniff(byte[] b)
    {
        if (b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G') return ".png";
        if (b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        return null;
    }

    internal unsafe uint GpuId
    {
        get
        {
            if (!_uploaded)
            {
                fixed (byte* p = Pixels)
                {
                    var img = new Raylib_cs.Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    _gpu = Raylib.LoadTextureFromImage(img);
                }
                Raylib.SetTextureFilter(_gpu, TextureFilter.Bilinear);
                _uploaded = true;
                Uploaded.Add(this);
                _dirty = false;
            }
            else if (_dirty)
            {
                Raylib.UpdateTexture(_gpu, Pixels);
                _dirty = false;
            }
            return _gpu.Id;
        }
    }

    internal void ReleaseGpu()
    {
        if (_uploaded && Raylib.IsWindowReady()) Raylib.UnloadTexture(_gpu);
        _uploaded = false;
        _dirty = true;
    }

    /// <summary>Drops every GPU copy (before the window closes); pixels stay and upload again on demand.</summary>
    internal static void ReleaseAllGpu()
    {
        foreach (var t in Uploaded) t.ReleaseGpu();
        Uploaded.Clear();
    }
}

/// <summary>A region of a texture; the border (left, bottom, right, top pixels) marks a nine-slice frame.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public UITexture Texture { get; }
    /// <summary>Pixel region, top-left origin.</summary>
    public Rect Rect { get; }
    public Vector4 Border { get; }

    public Sprite(string name, UITexture texture, Rect rect, Vector4 border = default)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Border = border;
    }

    public Vector2 Size => Rect.Size;
    public float Aspect => Rect.Height <= 0 ? 1f : Rect.Width / Rect.Height;

    public static Sprite FromTexture(UITexture texture, Vector4 border = default)
        => new(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), border);
}

/// <summary>Sprites by name. <see cref="Icons"/> holds the game's icons, painted by code at first use.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite>.AlternateLookup<ReadOnlySpan<char>> _spanLookup;
    private static SpriteAtlas? _icons;

    public SpriteAtlas()
    {
        _spanLookup = _sprites.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>The built-in icon atlas ("currency_cash", "arrow_left", "tab_body", "ui_round", ...).</summary>
    public static SpriteAtlas Icons => _icons ??= IconPainter.Build();

    public IEnumerable<string> Names => _sprites.Keys;
    public int Count => _sprites.Count;

    public void Add(Sprite sprite) => _sprites[sprite.Name] = sprite;

    /// <summary>The sprite, or null with a warning.</summary>
    public Sprite? Get(string name)
    {
        if (_sprites.TryGetValue(name, out var s)) return s;
        Log.Warning($"[SpriteAtlas] no sprite named \"{name}\"");
        return null;
    }

    public bool TryGet(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);
    public bool TryGet(ReadOnlySpan<char> name, out Sprite sprite) => _spanLookup.TryGetValue(name, out sprite!);

    /// <summary>Adds every PNG of a folder as a sprite named after its file.</summary>
    public int AddFolder(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        var n = 0;
        foreach (var file in Directory.GetFiles(folder, "*.png"))
        {
            var tex = UITexture.LoadPng(file);
            if (tex == null) continue;
            Add(Sprite.FromTexture(tex));
            n++;
        }
        return n;
    }
}

/// <summary>Looks sprites up by name in the icon atlas (and any atlases registered after it).</summary>
public static class Sprites
{
    private static readonly List<SpriteAtlas> Extra = new();

    public static void Register(SpriteAtlas atlas)
    {
        if (!Extra.Contains(atlas)) Extra.Add(atlas);
    }

    public static Sprite? Load(string name)
    {
        foreach (var a in Extra)
            if (a.TryGet(name, out var s)) return s;
        return SpriteAtlas.Icons.Get(name);
    }

    internal static bool TryFind(ReadOnlySpan<char> name, SpriteAtlas? preferred, out Sprite sprite)
    {
        if (preferred != null && preferred.TryGet(name, out sprite)) return true;
        foreach (var a in Extra)
            if (a.TryGet(name, out sprite)) return true;
        return SpriteAtlas.Icons.TryGet(name, out sprite);
    }
}
