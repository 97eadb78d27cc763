using RL = Raylib_cs;

namespace Kerbside.Engine;

/// <summary>
/// The one Raylib window of the process. Raylib holds a single window and GL context, so everything that draws
/// shares it; <see cref="Generation"/> changes with every new context so GPU copies made for an old one are dropped.
/// </summary>
public static class GameWindow
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string DefaultTitle = "Kerbside";

    public static bool IsOpen { get; private set; }
    public static int Generation { get; private set; }
    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;
    public static bool IsFullscreen => IsOpen && RL.Raylib.IsWindowFullscreen();

    /// <summary>
    /// False when no display server can be reached: on Linux, neither WAYLAND_DISPLAY nor a DISPLAY whose X server
    /// answers. Asked before opening, because Raylib crashes when its window system fails to start.
    /// </summary>
    public static bool HasDisplay
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display)) return false;
            if (display != _probedDisplay)
            {
                _displayAnswers = XServerAnswers(display);
                _probedDisplay = display;
            }
            return _displayAnswers;
        }
    }

    private static string? _probedDisplay;
    private static bool _displayAnswers;

    /// <summary>
    /// Does the X server DISPLAY names accept a connection? ":N" is the socket /tmp/.X11-unix/XN, "host:N" the TCP
    /// port 6000 + N. Only the connection is tried, with a short time-out, so nothing of Xlib is loaded here.
    /// </summary>
    private static bool XServerAnswers(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        var number = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)) return false;
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                using var local = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                local.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{n}"));
                return true;
            }
            using var tcp = new System.Net.Sockets.TcpClient();
            return tcp.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(1)) && tcp.Connected;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or AggregateException or IOException)
        {
            return false;
        }
    }

    /// <summary>Opens the window (resizable, vsync as the quality asks); Escape never closes it. False when it cannot.</summary>
    public static bool Open(int width = DefaultWidth, int height = DefaultHeight, string title = DefaultTitle)
    {
        if (IsOpen) return true;
        if (!HasDisplay)
        {
            Log.Warning("[GameWindow::Open] no display; running without a window");
            return false;
        }
        RaylibLog.Install();
        var flags = RL.ConfigFlags.ResizableWindow;
        if (QualitySettings.VSyncCount > 0) flags |= RL.ConfigFlags.VSyncHint;
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(width, height, title);
        if (!RL.Raylib.IsWindowReady())
        {
            Log.Error("[GameWindow::Open] the window could not be created");
            return false;
        }
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        NativeLibraryPin.PinLoadedLibraries();
        IsOpen = true;
        Generation++;
        RefreshSize();
        return true;
    }

    /// <summary>
    /// Makes Raylib see <paramref name="key"/> as released for the rest of this frame, so its own handling of the
    /// key (a screenshot of its own on F12) never runs; ours has read the key already.
    /// </summary>
    internal static unsafe void HideKeyFromRaylib(RL.KeyboardKey key)
    {
        if (!IsOpen) return;
        var release = new RL.AutomationEvent { Type = 1 }; // INPUT_KEY_UP
        release.Params[0] = (int)key;
        RL.Raylib.PlayAutomationEvent(release);
    }

    public static void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Generation++;
        RL.Raylib.CloseWindow();
    }

    public static void ToggleFullscreen()
    {
        if (!IsOpen) return;
        RL.Raylib.ToggleFullscreen();
        RefreshSize();
    }

    public static void SetSize(int width, int height)
    {
        if (!IsOpen) return;
        RL.Raylib.SetWindowSize(width, height);
        RefreshSize();
    }

    internal static void RefreshSize()
    {
        if (!IsOpen) return;
        Width = Math.Max(1, RL.Raylib.GetScreenWidth());
        Height = Math.Max(1, RL.Raylib.GetScreenHeight());
    }
}

/// <summary>Something drawn after the 3-D pass of every frame (the interface, debug text).</summary>
public interface IOverlayRenderer
{
    /// <summary>Overlays draw in ascending order.</summary>
    int OverlayOrder { get; }
    /// <summary>Called inside the frame, after the scene; also without a window, where nothing reaches a screen.</summary>
    void DrawOverlay();
}

/// <summary>What the last frame drew.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int VisibleRenderers;
    public int CulledRenderers;
    public int Triangles;
    public int MeshUploads;
    public int Lights;
    public int Particles;
    /// <summary>Main-thread time of the frame's culling and light choice, ms.</summary>
    public double CullMs;
    /// <summary>Main-thread time handing the views' draws to GL (uniforms, draw calls, effects), ms.</summary>
    public double SubmitMs;
    /// <summary>Time in the frame's end (the rasterizer finishing and the swap), ms.</summary>
    public double PresentMs;
}

/// <summary>Pixels of a captured frame, RGBA, top row first.</summary>
public sealed class CapturedFrame
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public CapturedFrame(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public Color32 GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}

/// <summary>Entry point to rendering from game code: the window, screenshots, overlays and statistics.</summary>
public static class Graphics
{
    public static RenderModule Module => RenderModule.Current;
    public static bool IsWindowed => GameWindow.IsOpen;
    public static int Width => GameWindow.IsOpen ? GameWindow.Width : Screen.Width;
    public static int Height => GameWindow.IsOpen ? GameWindow.Height : Screen.Height;
    public static RenderStats Stats => Module.Stats;

    /// <summary>Writes a PNG of the next drawn frame (with overlays) to <paramref name="path"/>.</summary>
    public static void RequestScreenshot(string path) => Module.RequestScreenshot(path);

    public static void AddOverlay(IOverlayRenderer overlay) => Module.AddOverlay(overlay);
    public static void RemoveOverlay(IOverlayRenderer overlay) => Module.RemoveOverlay(overlay);

    /// <summary>Raised after the 3-D pass and the overlays of every frame.</summary>
    public static event Action? OverlayDrawn
    {
        add => Module.OverlayDrawn += value;
        remove => Module.OverlayDrawn -= value;
    }
}
