namespace Kerbside.Engine.UI;

/// <summary>
/// Large shared textures that icons and font glyphs are packed into (shelf packing), so consecutive quads
/// of an interface usually use the same texture and Raylib keeps them in one draw call.
/// </summary>
internal static class AtlasPages
{
    public const int PageSize = 2048;
    private static readonly List<UITexture> Pages = new();
    private static int _x, _y, _shelf;

    /// <summary>Reserves a w×h block with <paramref name="pad"/> transparent pixels around it.</summary>
    public static (UITexture Page, Rect Rect) Allocate(int w, int h, int pad)
    {
        var pw = w + 2 * pad;
        var ph = h + 2 * pad;
        if (pw > PageSize || ph > PageSize) throw new ArgumentException($"block {w}x{h} larger than an atlas page");
        if (Pages.Count == 0) NewPage();
        if (_x + pw > PageSize)
        {
            _x = 0;
            _y += _shelf;
            _shelf = 0;
        }
        if (_y + ph > PageSize) NewPage();
        var page = Pages[^1];
        var rect = new Rect(_x + pad, _y + pad, w, h);
        _x += pw;
        _shelf = Math.Max(_shelf, ph);
        return (page, rect);
    }

    private static void NewPage()
    {
        Pages.Add(new UITexture($"atlas page {Pages.Count}", PageSize, PageSize));
        _x = 0;
        _y = 0;
        _shelf = 0;
    }
}
