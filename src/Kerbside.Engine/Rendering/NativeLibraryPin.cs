using System.Runtime.InteropServices;

namespace Kerbside.Engine;

/// <summary>
/// Keeps the GL, X and sound libraries mapped for the life of the process. Closing the window unloads them
/// (GLFW and the GL driver dlclose what they opened), and a window opened again in the same process can then
/// call through entry points cached at the old addresses and crash. Pinning them once after the first window
/// keeps every address valid, so the window can close and open as often as the tests need.
/// </summary>
internal static class NativeLibraryPin
{
    private static bool _pinned;

    public static void PinLoadedLibraries()
    {
        if (_pinned || !OperatingSystem.IsLinux()) return;
        _pinned = true;
        string[] lines;
        try { lines = File.ReadAllLines("/proc/self/maps"); }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (!path.Contains(".so", StringComparison.Ordinal) || !seen.Add(path)) continue;
            // Loading an already mapped library only raises its count; the handle is never freed on purpose.
            NativeLibrary.TryLoad(path, out _);
        }
    }
}
