using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rolliko.Desktop.Hosting;

/// <summary>The window library's messages: warnings and worse only, and on stderr, so stdout stays clean.</summary>
internal static unsafe class RaylibLog
{
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        Console.Error.WriteLine($"rolliko: [{(TraceLogLevel)level}] {message}");
    }
}
