using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kerbside.Engine;

/// <summary>
/// ALSA prints a page of "cannot find card" lines on stderr when a machine has no sound card. The audio module
/// reports that case itself in one warning line, so ALSA's own error printer is replaced by one that drops them.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool _installed;

    public static void Silence()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        // The handler is variadic in C; ignoring the trailing arguments is safe on the System V and AArch64 conventions.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&Ignore);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }
}
