using RL = Raylib_cs;

namespace Kerbside.Engine;

/// <summary>
/// Render resolution of the 3-D view as a share of the window: below 1 the cameras draw into a smaller target
/// that is stretched over the window, and the interface is drawn on top at the window's full size. The window
/// itself never changes size for it.
/// </summary>
public sealed partial class RenderModule
{
    public const float MinRenderScale = 0.1f;

    private static float _renderScale = 1f;
    private RL.RenderTexture2D _scaledTarget;
    private int _scaledGeneration = -1;
    private bool _inScaledTarget;

    /// <summary>Share of the window's width and height the 3-D view renders at (0.1..1); 1 draws straight into the window.</summary>
    public static float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
    }

    /// <summary>The size the 3-D view was last drawn at, in pixels (the window's when not scaled).</summary>
    public (int Width, int Height) SceneRenderSize { get; private set; }

    /// <summary>The pixel size of the 3-D view at <paramref name="scale"/> of a window, each side at least 1.</summary>
    public static (int Width, int Height) ScaledSize(int width, int height, float scale) =>
        (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));

    /// <summary>Starts drawing the cameras into the scaled target; false when the scene goes straight to the window.</summary>
    private bool BeginSceneTarget()
    {
        var (w, h) = ScaledSize(GameWindow.Width, GameWindow.Height, _renderScale);
        SceneRenderSize = _renderScale >= 1f ? (GameWindow.Width, GameWindow.Height) : (w, h);
        if (_renderScale >= 1f)
        {
            ReleaseSceneTarget();
            return false;
        }
        if (_scaledGeneration != GameWindow.Generation || _scaledTarget.Texture.Width != w || _scaledTarget.Texture.Height != h)
        {
            ReleaseSceneTarget();
            _scaledTarget = RL.Raylib.LoadRenderTexture(w, h);
            RL.Raylib.SetTextureFilter(_scaledTarget.Texture, RL.TextureFilter.Bilinear);
            _scaledGeneration = GameWindow.Generation;
        }
        RL.Raylib.BeginTextureMode(_scaledTarget);
        _inScaledTarget = true;
        return true;
    }

    /// <summary>Stretches the scaled target over the whole window, before the interface is drawn.</summary>
    private void EndSceneTarget()
    {
        if (!_inScaledTarget) return;
        _inScaledTarget = false;
        RL.Raylib.EndTextureMode();
        var tex = _scaledTarget.Texture;
        // Render targets are stored bottom-up.
        var source = new RL.Rectangle(0, 0, tex.Width, -tex.Height);
        var dest = new RL.Rectangle(0, 0, GameWindow.Width, GameWindow.Height);
        RL.Raylib.DrawTexturePro(tex, source, dest, System.Numerics.Vector2.Zero, 0f, RL.Color.White);
    }

    private void ReleaseSceneTarget()
    {
        if (_scaledGeneration == GameWindow.Generation && _scaledTarget.Id != 0) RL.Raylib.UnloadRenderTexture(_scaledTarget);
        _scaledTarget = default;
        _scaledGeneration = -1;
    }
}
