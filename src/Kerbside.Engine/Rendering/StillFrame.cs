using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Kerbside.Engine;

/// <summary>How this frame treats the kept still frame.</summary>
public enum StillMode
{
    /// <summary>Nothing kept: the scene is drawn as usual.</summary>
    None,
    /// <summary>The scene is drawn and the interface copies the back buffer into the kept frame at its still line.</summary>
    Capture,
    /// <summary>The kept frame is copied to the window instead of drawing the scene and what lies below the line.</summary>
    Reuse,
}

/// <summary>
/// The still frame behind a window that pauses the game: the 3-D view, the interface beneath the window and
/// its darkened backdrop do not change while time stands still, so they are copied once into a texture and
/// that texture is put back each frame (one opaque copy, no blending) until something they show changes.
/// Software rasterizers pay per pixel, and a full-screen translucent backdrop plus the scene is most of a frame.
/// </summary>
public sealed partial class RenderModule
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, ColorBufferBit = 0x4000;

    private RL.RenderTexture2D _stillTarget;
    private int _stillGeneration = -1;
    private int? _stillRequest;
    private int _stillKey;
    private bool _stillValid;

    /// <summary>What this frame does with the kept still frame (set at the start of <see cref="Render"/>).</summary>
    public StillMode Still { get; private set; }

    /// <summary>
    /// Asks this frame to use a still frame; <paramref name="key"/> sums up what lies beneath the still line
    /// (the interface's side), and a different key than the kept frame's captures it again.
    /// </summary>
    public void RequestStill(int key) => _stillRequest = key;

    /// <summary>Drops the kept frame (an option that changes how the scene looks); the next paused frame draws it again.</summary>
    public static void InvalidateStill()
    {
        if (CurrentIfAny is { } m) m._stillValid = false;
    }

    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Decides the frame's still mode from the request and everything of the scene's own that shows in it.</summary>
    private void ChooseStillMode(bool gl, int cameraCount)
    {
        Still = StillMode.None;
        var request = _stillRequest;
        _stillRequest = null;
        if (!gl || request is not { } asked)
        {
            ReleaseStill();
            return;
        }
        var key = HashCode.Combine(asked, GameWindow.Width, GameWindow.Height, GameWindow.Generation, _renderScale, RenderSettings.AmbientLight);
        for (var i = 0; i < cameraCount; i++)
        {
            var c = _cameraOrder[i];
            key = HashCode.Combine(key, c.Transform.Position, c.Transform.Rotation, c.FieldOfView, c.ClearColor);
        }
        if (_stillValid && key == _stillKey && _stillGeneration == GameWindow.Generation)
        {
            Still = StillMode.Reuse;
            return;
        }
        Still = StillMode.Capture;
        _stillKey = key;
        _stillValid = false;
    }

    /// <summary>Copies what the back buffer holds now into the kept frame; the interface calls it at its still line.</summary>
    public void CaptureStill()
    {
        if (Still != StillMode.Capture || !GameWindow.IsOpen) return;
        var w = RL.Raylib.GetRenderWidth();
        var h = RL.Raylib.GetRenderHeight();
        if (_stillGeneration != GameWindow.Generation || _stillTarget.Texture.Width != w || _stillTarget.Texture.Height != h)
        {
            ReleaseStill();
            _stillTarget = RL.Raylib.LoadRenderTexture(w, h);
            _stillGeneration = GameWindow.Generation;
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        RL.Rlgl.BindFramebuffer(DrawFramebuffer, _stillTarget.Id);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
        RL.Rlgl.BindFramebuffer(GlFramebuffer, 0);
        _stillValid = true;
    }

    /// <summary>Puts the kept frame over the whole window without blending.</summary>
    private void DrawStill()
    {
        var tex = _stillTarget.Texture;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableColorBlend();
        // Render targets are stored bottom-up.
        RL.Raylib.DrawTexturePro(tex, new RL.Rectangle(0, 0, tex.Width, -tex.Height), new RL.Rectangle(0, 0, GameWindow.Width, GameWindow.Height),
            Vector2.Zero, 0f, RL.Color.White);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableColorBlend();
    }

    private void ReleaseStill()
    {
        if (_stillGeneration == GameWindow.Generation && _stillTarget.Id != 0) RL.Raylib.UnloadRenderTexture(_stillTarget);
        _stillTarget = default;
        _stillGeneration = -1;
        _stillValid = false;
    }
}
