using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kerbside.Engine.UI;

/// <summary>Screen-space textured quads and triangles through rlgl, batched by texture; scissor for clipping.</summary>
internal static class UIDraw
{
    private static bool _clipOn;
    private static Rect _clip;

    private static Sprite? _white;

    /// <summary>Plain white region of the icon atlas: untextured quads share the icons' texture and batch with them.</summary>
    public static Sprite WhiteSprite => _white ??= SpriteAtlas.Icons.TryGet("ui_white", out var s) ? s : throw new InvalidOperationException("icon atlas has no ui_white");

    private static Vector2 WhiteUv
    {
        get
        {
            var s = WhiteSprite;
            return new Vector2(s.Rect.Center.X / s.Texture.Width, s.Rect.Center.Y / s.Texture.Height);
        }
    }

    public static void Quad(uint tex, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector4 uv, RColor c)
    {
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Untextured quad with a colour per corner (gradients of the colour picker).</summary>
    public static void QuadGradient(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, RColor ctl, RColor cbl, RColor cbr, RColor ctr)
    {
        var uv = WhiteUv;
        Rlgl.SetTexture(WhiteSprite.Texture.GpuId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.Color4ub(ctl.R, ctl.G, ctl.B, ctl.A); Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.Color4ub(cbl.R, cbl.G, cbl.B, cbl.A); Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.Color4ub(cbr.R, cbr.G, cbr.B, cbr.A); Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.Color4ub(ctr.R, ctr.G, ctr.B, ctr.A); Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static void Triangle(uint tex, Vector2 a, Vector2 b, Vector2 c, Vector2 uva, Vector2 uvb, Vector2 uvc, RColor col)
    {
        // Quads with a repeated corner keep one batch mode for everything.
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(uva.X, uva.Y); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(uvb.X, uvb.Y); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(uvc.X, uvc.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(uvc.X, uvc.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Switches the scissor to a screen rectangle (null: none); nothing happens if unchanged.</summary>
    public static void SetClip(bool on, Rect r)
    {
        if (on == _clipOn && (!on || r == _clip)) return;
        if (_clipOn) Raylib.EndScissorMode();
        _clipOn = on;
        _clip = r;
        if (on)
        {
            var x = (int)MathF.Floor(r.X);
            var y = (int)MathF.Floor(r.Y);
            var w = (int)MathF.Ceiling(r.XMax) - x;
            var h = (int)MathF.Ceiling(r.YMax) - y;
            Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
        }
    }

    public static void EndFrame() => SetClip(false, default);
}
