using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Kerbside.Engine;

/// <summary>Raylib's own messages, warnings and errors only, go into the game's log instead of straight to the console.</summary>
internal static unsafe class RaylibLog
{
    private static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetTraceLogCallback(&OnMessage);
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int Format(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            // One pass over the argument list: it is used up by the first formatting call.
            const int size = 1024;
            var buffer = stackalloc byte[size];
            if (Format(buffer, size, text, args) < 0) return;
            var message = Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
            // The audio module says in its own line when there is no sound device.
            if (message.StartsWith("AUDIO:", StringComparison.Ordinal)) Log.Info("[Raylib] " + message);
            else if (level >= (int)RL.TraceLogLevel.Error) Log.Error("[Raylib] " + message);
            else if (level == (int)RL.TraceLogLevel.Warning) Log.Warning("[Raylib] " + message);
            else Log.Info("[Raylib] " + message);
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }
}
