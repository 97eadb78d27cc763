namespace Kerbside.Engine;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>A rectangle in screen pixels, x to the right and y up from the bottom-left corner.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
}

/// <summary>
/// The screen as the game sees it. The renderer writes the real window size here; headless it stays 1280×720.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private static ScreenRect? _safeArea;
    private static ScreenOrientation? _orientation;

    /// <summary>Values for <see cref="SleepTimeout"/>.</summary>
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public static int Width { get; set; } = DefaultWidth;
    public static int Height { get; set; } = DefaultHeight;
    public static bool FullScreen { get; set; }

    /// <summary>Dots per inch of the display; 96 when unknown.</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary><see cref="NeverSleep"/> keeps the screen awake (the map does that), <see cref="SystemSetting"/> leaves it to the device.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>
    /// The part of the screen clear of notches and rounded corners; the whole screen unless a device sets it.
    /// Assign null to go back to the whole screen.
    /// </summary>
    public static ScreenRect SafeArea
    {
        get => _safeArea ?? new ScreenRect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    public static void ResetSafeArea() => _safeArea = null;

    /// <summary>Landscape when the screen is wider than tall, portrait otherwise, unless a device sets it.</summary>
    public static ScreenOrientation Orientation
    {
        get => _orientation ?? (Width >= Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);
        set => _orientation = value;
    }

    /// <summary>Raised by <see cref="SetResolution"/>; the renderer resizes its window on it.</summary>
    public static event Action<int, int, bool>? ResolutionRequested;

    /// <summary>Asks for a render resolution; the size reads back at once, the renderer applies it.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"[Screen::SetResolution] rejected {width}x{height}");
            return;
        }
        Width = width;
        Height = height;
        FullScreen = fullScreen;
        try
        {
            ResolutionRequested?.Invoke(width, height, fullScreen);
        }
        catch (Exception e)
        {
            Log.Exception(e, "[Screen::SetResolution]");
        }
    }

    internal static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        FullScreen = false;
        Dpi = 96f;
        SleepTimeout = SystemSetting;
        _safeArea = null;
        _orientation = null;
    }
}
