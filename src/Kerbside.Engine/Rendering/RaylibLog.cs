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

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = RL.Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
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
