using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vocabulo.Engine.Raylib;

/// <summary>
/// raylib's own messages go to the engine log (player.log; the terminal only for its errors, or with --verbose),
/// not straight to standard output.
/// </summary>
internal static unsafe class RaylibTrace
{
    private static int _installed;

    /// <summary>Routes raylib's messages into the log; once per process (Linux: the C library formats them).</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _installed, 1) == 1) return;
        SetTraceLogCallback(&OnMessage);
    }

    [DllImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static extern int FormatArguments(byte* buffer, nuint size, sbyte* format, sbyte* arguments);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* arguments)
    {
        try
        {
            const int size = 1024;
            byte* buffer = stackalloc byte[size];
            int n = FormatArguments(buffer, size, format, arguments);
            if (n < 0) return;
            string text = Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
            Message((TraceLogLevel)level, text);
        }
        catch (Exception)
        {
            // nothing may unwind into the native caller
        }
    }

    /// <summary>One raylib message as the log keeps it: its errors as errors, the rest as lines of the file only.</summary>
    internal static void Message(TraceLogLevel level, string text)
    {
        switch (level)
        {
            case TraceLogLevel.Error or TraceLogLevel.Fatal: Log.Error("raylib: " + text); break;
            case TraceLogLevel.Warning: Log.Info("raylib warning: " + text); break;
            default: Log.Debug("raylib: " + text); break;
        }
    }
}
