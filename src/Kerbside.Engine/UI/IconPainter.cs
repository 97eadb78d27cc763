/*
 * Draws the game's interface icons in code and returns them as named sprites in a sprite atlas.
 * Build reserves a block of square cells on a shared page, then its local Icon function moves the
 * Painter to the next cell, runs that icon's drawing steps and registers the resulting region
 * under a name. The shape methods reduce to Fill, which counts covered samples and passes the
 * coverage to Blend. All shapes share the Painter's current cell origin, so it must be set before
 * drawing. Shapes are layered in call order, later ones over earlier ones.
 */
using System.Numerics;

namespace Kerbside.Engine.UI;

/// <summary>Paints the icon atlas with anti-aliased shapes (4x4 samples per pixel), so no image files ship.</summary>
internal static class IconPainter
{
    /// <summary>
    /// Every icon's coordinates are written for a 64-pixel cell, with x to the right and y down, so
    /// changing this alone would misplace or clip the artwork.
    /// </summary>
    private const int Cell = 64;
    /// <summary>
    /// Sets both the width of the reserved block and the wrap of slots into rows, so the two stay
    /// in step.
    /// </summary>
    private const int Columns = 8;

    private sealed class Painter
    {
        private readonly UITexture _tex;
        /// <summary>
        /// Page position of the current cell's top-left pixel; shape coordinates are relative to
        /// it.
        /// </summary>
        private int _ox, _oy;

        public Painter(UITexture tex) => _tex = tex;

        public void At(int cellX, int cellY)
        {
            _ox = cellX;
            _oy = cellY;
        }

        /// <summary>Blends a colour over every pixel of the box where the shape covers samples.</summary>
        public void Fill(float x0, float y0, float x1, float y1, Func<float, float, bool> inside, Color c)
        {
            // The box is rounded outwards and then clamped to the cell, so a shape that reaches
            // past the edge is cut off instead of painting over a neighbouring icon. The upper
            // bounds are inclusive, so a box ending at 16 also visits pixel 16, and the shape test
            // decides whether it is painted.
            var ix0 = Math.Max(0, (int)MathF.Floor(x0)); var iy0 = Math.Max(0, (int)MathF.Floor(y0));
            var ix1 = Math.Min(Cell - 1, (int)MathF.Ceiling(x1)); var iy1 = Math.Min(Cell - 1, (int)MathF.Ceiling(y1));
            for (var y = iy0; y <= iy1; y++)
                for (var x = ix0; x <= ix1; x++)
                {
                    var hits = 0;
                    // Samples sit at offsets 0.125, 0.375, 0.625 and 0.875 on each axis, which
                    // gives 16 per pixel. A pixel with 8 samples inside the shape is blended at
                    // half the colour's alpha.
                    for (var sy = 0; sy < 4; sy++)
                        for (var sx = 0; sx < 4; sx++)
                            if (inside(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f)) hits++;
                    if (hits == 0) continue;
                    Blend(_ox + x, _oy + y, c, hits / 16f);
                }
        }

        /// <summary>
        /// Source-over blending with colours not premultiplied by alpha. Dividing by the resulting
        /// alpha keeps edges from darkening: white at cover 0.5 on an empty pixel gives a = 0.5 and
        /// outA = 0.5, so red is 0.5 / 0.5 = 1 and only the alpha is halved.
        /// </summary>
        private void Blend(int x, int y, Color c, float cover)
        {
            var dst = _tex.GetPixel(x, y);
            var a = c.A * cover;
            var outA = a + dst.A * (1 - a);
            // Both layers are fully transparent here, and going on would divide by zero.
            if (outA <= 0) return;
            var r = (c.R * a + dst.R * dst.A * (1 - a)) / outA;
            var g = (c.G * a + dst.G * dst.A * (1 - a)) / outA;
            var b = (c.B * a + dst.B * dst.A * (1 - a)) / outA;
            _tex.SetPixel(x, y, new Color(r, g, b, outA));
        }

        public void Circle(float cx, float cy, float r, Color c)
            => Fill(cx - r, cy - r, cx + r, cy + r, (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r, c);

        public void Ring(float cx, float cy, float r0, float r1, Color c)
            => Fill(cx - r1, cy - r1, cx + r1, cy + r1, (x, y) =>
            {
                var d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
                return d <= r1 * r1 && d >= r0 * r0;
            }, c);

        /// <summary>Ring between two angles (degrees, 0 = right, clockwise on screen).</summary>
        public void Arc(float cx, float cy, float r0, float r1, float a0, float a1, Color c)
            => Fill(cx - r1, cy - r1, cx + r1, cy + r1, (x, y) =>
            {
                var d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
                if (d > r1 * r1 || d < r0 * r0) return false;
                // Atan2 yields −180 to 180, so a0 and a1 must lie in that range with a0 no greater
                // than a1; a span crossing the left-hand side needs two calls.
                var a = MathF.Atan2(y - cy, x - cx) * 180f / MathF.PI;
                return a >= a0 && a <= a1;
            }, c);

        public void RoundRect(float x, float y, float w, float h, float r, Color c)
            => Fill(x, y, x + w, y + h, (px, py) =>
            {
                if (px < x || px > x + w || py < y || py > y + h) return false;
                // Distance past the inner rectangle that remains after insetting each side by r;
                // it is zero along the straight parts, so only corners are rounded. With a
                // 48-pixel square and r = 14, point (2, 2) gives 12 and 12, and 288 exceeds 196,
                // so it is outside; (2, 24) gives 12 and 0 and is inside.
                var qx = MathF.Max(MathF.Max(x + r - px, px - (x + w - r)), 0);
                var qy = MathF.Max(MathF.Max(y + r - py, py - (y + h - r)), 0);
                return qx * qx + qy * qy <= r * r;
            }, c);

        /// <summary>
        /// Takes x, y pairs in outline order; the last point joins back to the first.
        /// </summary>
        public void Poly(Color c, params float[] xy)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (var i = 0; i < xy.Length; i += 2)
            {
                x0 = MathF.Min(x0, xy[i]); x1 = MathF.Max(x1, xy[i]);
                y0 = MathF.Min(y0, xy[i + 1]); y1 = MathF.Max(y1, xy[i + 1]);
            }
            Fill(x0, y0, x1, y1, (px, py) =>
            {
                // Even-odd rule: each edge crossed to the right of the point flips the result, so
                // an area the outline encloses twice counts as outside.
                var inside = false;
                var n = xy.Length / 2;
                for (int i = 0, j = n - 1; i < n; j = i++)
                {
                    float xi = xy[i * 2], yi = xy[i * 2 + 1], xj = xy[j * 2], yj = xy[j * 2 + 1];
                    // The first test passes only when the edge's ends lie on different sides of
                    // the row, which also keeps horizontal edges from dividing by zero.
                    if ((yi > py) != (yj > py) && px < (xj - xi) * (py - yi) / (yj - yi) + xi) inside = !inside;
                }
                return inside;
            }, c);
        }

        public void Line(float ax, float ay, float bx, float by, float width, Color c)
        {
            var hw = width / 2;
            // The box grows by half the width on every side to make room for the round ends.
            Fill(MathF.Min(ax, bx) - hw, MathF.Min(ay, by) - hw, MathF.Max(ax, bx) + hw, MathF.Max(ay, by) + hw, (px, py) =>
            {
                var ab = new Vector2(bx - ax, by - ay);
                var ap = new Vector2(px - ax, py - ay);
                // Clamping t picks the nearest point on the segment, which rounds both ends. The
                // lower limit on the divisor lets a zero-length line come out as a dot.
                var t = Math.Clamp(Vector2.Dot(ap, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0, 1);
                return (ap - ab * t).LengthSquared() <= hw * hw;
            }, c);
        }

        public void Star(float cx, float cy, float r0, float r1, Color c)
        {
            // Ten corners as x, y pairs, 36 degrees apart, starting straight up because y runs
            // down. Even corners use the outer radius r1 and odd ones the inner radius r0.
            var pts = new float[20];
            for (var i = 0; i < 10; i++)
            {
                var a = -MathF.PI / 2 + i * MathF.PI / 5;
                var r = (i & 1) == 0 ? r1 : r0;
                pts[i * 2] = cx + MathF.Cos(a) * r;
                pts[i * 2 + 1] = cy + MathF.Sin(a) * r;
            }
            Poly(c, pts);
        }
    }

    /// <summary>
    /// Shapes painted white take on the colour a graphic multiplies over them; the coloured icons
    /// would be shifted by it.
    /// </summary>
    private static readonly Color White = Color.White;
    private static readonly Color Dark = new(0.12f, 0.12f, 0.14f);
    private static readonly Color Grey = new(0.6f, 0.62f, 0.66f);

    public static SpriteAtlas Build()
    {
        // Icons share an atlas page with the font glyphs so most of the interface draws from one texture.
        var (tex, block) = AtlasPages.Allocate(Cell * Columns, Cell * 5, 0);
        // The block has five rows of eight cells, room for 40 icons; going beyond that needs a
        // taller block.
        var p = new Painter(tex);
        var atlas = new SpriteAtlas();
        var slot = 0;

        void Icon(string name, Action draw, Vector4 border = default, Rect? sub = null)
        {
            // Slots fill left to right, then down: slot 11 lands in column 3 of row 1, 192 pixels
            // right and 64 down from the block's corner.
            var cx = (int)block.X + slot % Columns * Cell;
            var cy = (int)block.Y + slot / Columns * Cell;
            slot++;
            p.At(cx, cy);
            draw();
            // Without a sub-rectangle the sprite covers the whole cell; a smaller one is given
            // relative to the cell.
            var r = sub ?? new Rect(0, 0, Cell, Cell);
            atlas.Add(new Sprite(name, tex, new Rect(cx + r.X, cy + r.Y, r.Width, r.Height), border));
        }

        // Interface primitives.
        Icon("ui_white", () => p.Fill(0, 0, 16, 16, (_, _) => true, White), default, new Rect(4, 4, 8, 8));
        // The 16-pixel border fully contains the 14-pixel corners and leaves a plain 16-pixel
        // middle.
        Icon("ui_round", () => p.RoundRect(0, 0, 48, 48, 14, White), new Vector4(16, 16, 16, 16), new Rect(0, 0, 48, 48));
        Icon("ui_circle", () => p.Circle(32, 32, 31.5f, White));
        Icon("ui_ring", () => p.Ring(32, 32, 26, 31.5f, White));

        // Currencies.
        Icon("currency_cash", () =>
        {
            p.RoundRect(4, 14, 56, 36, 5, new Color(0.13f, 0.55f, 0.25f));
            p.RoundRect(8, 18, 48, 28, 3, new Color(0.35f, 0.78f, 0.42f));
            p.Circle(32, 32, 9, new Color(0.13f, 0.55f, 0.25f));
            p.Circle(32, 32, 5, new Color(0.35f, 0.78f, 0.42f));
        });
        Icon("currency_gold", () =>
        {
            p.Circle(32, 32, 28, new Color(0.78f, 0.55f, 0.08f));
            p.Circle(32, 32, 23, new Color(1f, 0.8f, 0.2f));
            p.Ring(32, 32, 17, 19, new Color(0.85f, 0.62f, 0.1f));
            p.Star(32, 32, 6, 12, new Color(0.85f, 0.62f, 0.1f));
        });
        Icon("currency_hard", () =>
        {
            p.Poly(new Color(0.15f, 0.45f, 0.95f), 20, 8, 44, 8, 58, 24, 32, 58, 6, 24);
            p.Poly(new Color(0.5f, 0.78f, 1f), 20, 8, 44, 8, 52, 22, 12, 22);
            p.Poly(new Color(0.3f, 0.6f, 1f), 12, 24, 52, 24, 32, 52);
        });

        // Arrows.
        Icon("arrow_right", () => p.Poly(White, 10, 25, 34, 25, 34, 12, 56, 32, 34, 52, 34, 39, 10, 39));
        Icon("arrow_left", () => p.Poly(White, 54, 25, 30, 25, 30, 12, 8, 32, 30, 52, 30, 39, 54, 39));
        Icon("arrow_up", () => p.Poly(White, 25, 54, 25, 30, 12, 30, 32, 8, 52, 30, 39, 30, 39, 54));
        Icon("arrow_down", () => p.Poly(White, 25, 10, 25, 34, 12, 34, 32, 56, 52, 34, 39, 34, 39, 10));

        // Tabs of the garage and options windows.
        Icon("wheel", DrawWheel);
        Icon("tab_wheels", DrawWheel);
        Icon("tab_color", () =>
        {
            p.Circle(32, 32, 27, new Color(0.93f, 0.86f, 0.72f));
            p.Circle(44, 42, 7, new Color(0, 0, 0, 0.001f));
            p.Circle(20, 24, 5, new Color(0.9f, 0.2f, 0.2f));
            p.Circle(32, 17, 5, new Color(0.2f, 0.7f, 0.25f));
            p.Circle(44, 24, 5, new Color(0.2f, 0.4f, 0.95f));
            p.Circle(20, 39, 5, new Color(0.98f, 0.8f, 0.1f));
            p.Circle(40, 42, 6, Dark);
        });
        Icon("tab_doors", () =>
        {
            p.Poly(White, 12, 30, 26, 12, 52, 12, 52, 54, 12, 54);
            p.Poly(new Color(0.55f, 0.75f, 0.95f), 18, 30, 28, 17, 47, 17, 47, 30);
            p.Line(38, 38, 46, 38, 3, Dark);
        });
        Icon("tab_bars", () =>
        {
            p.RoundRect(6, 40, 52, 12, 4, Grey);
            p.Line(10, 22, 54, 22, 5, White);
            p.Line(10, 32, 54, 32, 5, White);
            p.Line(16, 22, 16, 40, 4, White);
            p.Line(48, 22, 48, 40, 4, White);
        });
        Icon("tab_wheel", () =>
        {
            p.Ring(32, 32, 20, 27, White);
            p.Circle(32, 32, 7, White);
            p.Line(12, 30, 52, 30, 6, White);
            p.Line(32, 34, 32, 54, 6, White);
        });
        Icon("tab_body", DrawCar);
        Icon("tab_windows", () =>
        {
            p.Poly(White, 8, 50, 18, 16, 46, 16, 56, 50);
            p.Poly(new Color(0.5f, 0.75f, 1f), 14, 46, 22, 20, 42, 20, 50, 46);
            p.Line(24, 40, 36, 26, 3, new Color(1, 1, 1, 0.8f));
        });
        Icon("tab_game", () =>
        {
            p.RoundRect(4, 18, 56, 30, 14, White);
            p.Line(14, 33, 26, 33, 4, Dark);
            p.Line(20, 27, 20, 39, 4, Dark);
            p.Circle(42, 29, 3.5f, Dark);
            p.Circle(49, 36, 3.5f, Dark);
        });
        Icon("tab_graphics", () =>
        {
            p.RoundRect(6, 10, 52, 34, 4, White);
            p.RoundRect(10, 14, 44, 26, 2, new Color(0.3f, 0.55f, 0.9f));
            p.Poly(new Color(0.25f, 0.7f, 0.3f), 10, 40, 24, 24, 34, 34, 42, 28, 54, 40);
            p.Poly(White, 26, 44, 38, 44, 42, 54, 22, 54);
        });
        Icon("tab_sounds", () =>
        {
            p.Poly(White, 8, 24, 18, 24, 32, 10, 32, 54, 18, 40, 8, 40);
            p.Arc(32, 32, 8, 12, -50, 50, White);
            p.Arc(32, 32, 17, 21, -55, 55, White);
        });
        Icon("tab_language", () =>
        {
            p.Ring(32, 32, 23, 27, White);
            // Ellipse outline with half-axes of about 10 and 25, drawn as a band: at mid-height it
            // runs from roughly 8.7 to 10.5 pixels off centre. The circle test trims its top and
            // bottom so they end within the outer ring.
            p.Fill(0, 0, 64, 64, (x, y) =>
            {
                var dx = (x - 32) / 10f;
                var dy = (y - 32) / 25f;
                var e = dx * dx + dy * dy;
                return e <= 1.1f && e >= 0.75f && (x - 32) * (x - 32) + (y - 32) * (y - 32) < 25 * 25;
            }, White);
            p.Line(7, 32, 57, 32, 3.5f, White);
            p.Line(11, 21, 53, 21, 3, White);
            p.Line(11, 43, 53, 43, 3, White);
        });

        // Markers and tools.
        Icon("ad", () =>
        {
            p.RoundRect(4, 12, 56, 40, 8, new Color(1f, 0.6f, 0.1f));
            p.Poly(White, 26, 22, 42, 32, 26, 42);
        });
        Icon("lock", () =>
        {
            // The ring goes first so that the body, starting at y = 28, hides its lower part and
            // leaves a shackle.
            p.Ring(32, 26, 10, 16, Grey);
            p.RoundRect(12, 28, 40, 30, 5, new Color(0.95f, 0.75f, 0.2f));
            p.Circle(32, 40, 4.5f, Dark);
            p.Line(32, 40, 32, 50, 4, Dark);
        });
        Icon("check", () => p.Poly(new Color(0.2f, 0.8f, 0.3f), 8, 34, 16, 26, 26, 36, 48, 12, 56, 20, 26, 52));
        Icon("star", () => p.Star(32, 34, 12, 28, new Color(1f, 0.82f, 0.15f)));
        Icon("wrench", () =>
        {
            p.Line(16, 50, 40, 26, 9, Grey);
            p.Circle(44, 20, 13, Grey);
            p.Poly(new Color(0, 0, 0, 0), 0, 0, 0, 0, 0, 0);
            // Blending never lowers a pixel's alpha, so the jaw opening is painted in an opaque
            // dark colour, not cut out.
            p.Circle(50, 14, 7, new Color(0.13f, 0.13f, 0.15f, 1f));
            p.Circle(16, 50, 3, Dark);
        });
        Icon("paint", () =>
        {
            p.Line(44, 8, 30, 34, 6, new Color(0.6f, 0.4f, 0.2f));
            p.RoundRect(18, 32, 18, 10, 3, Grey);
            p.Poly(new Color(0.9f, 0.2f, 0.3f), 18, 42, 36, 42, 32, 58, 14, 56);
        });
        Icon("close", () =>
        {
            p.Line(16, 16, 48, 48, 8, White);
            p.Line(48, 16, 16, 48, 8, White);
        });
        Icon("plus", () =>
        {
            p.Line(32, 12, 32, 52, 9, White);
            p.Line(12, 32, 52, 32, 9, White);
        });
        return atlas;

        // Five spokes 72 degrees apart, the first pointing up. With their round ends they reach 17
        // pixels, past the light disc's 14 and into the grey rim of 18; the hub comes last to
        // cover where they meet.
        void DrawWheel()
        {
            p.Circle(32, 32, 29, Dark);
            p.Circle(32, 32, 18, Grey);
            p.Circle(32, 32, 14, new Color(0.8f, 0.82f, 0.86f));
            for (var i = 0; i < 5; i++)
            {
                var a = i * MathF.Tau / 5 - MathF.PI / 2;
                p.Line(32, 32, 32 + MathF.Cos(a) * 15, 32 + MathF.Sin(a) * 15, 4, Grey);
            }
            p.Circle(32, 32, 5, Dark);
        }

        // The wheels are centred on the body's lower edge, y = 46, and painted last so they
        // overlap it.
        void DrawCar()
        {
            p.RoundRect(4, 28, 56, 18, 6, White);
            p.Poly(White, 16, 30, 22, 16, 44, 16, 52, 30);
            p.Poly(new Color(0.5f, 0.75f, 1f), 20, 29, 25, 20, 31, 20, 31, 29);
            p.Poly(new Color(0.5f, 0.75f, 1f), 35, 29, 35, 20, 42, 20, 47, 29);
            p.Circle(18, 46, 7, Dark);
            p.Circle(46, 46, 7, Dark);
        }
    }
}
