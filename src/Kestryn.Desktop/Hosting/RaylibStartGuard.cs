using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Kestryn.Desktop.Hosting;

/// <summary>
/// raylib's log, with the messages that mean the window cannot work turned into one clear line and exit
/// code 2. raylib 5.5 goes on into GL set-up after GLFW failed to start, to open the window or to load
/// the GL entry points, and then calls through a null pointer; its log line just before is the last
/// moment the game can still say what went wrong.
/// </summary>
internal static unsafe class RaylibStartGuard
{
    // raylib's warnings that are fatal here, and what the player is told.
    static readonly (string Text, string Said)[] fatal =
    {
        ("GLFW: Failed to initialize GLFW", "no display: the window system could not be started"),
        ("GLFW: Failed to initialize Window", "no OpenGL: the window or its OpenGL context could not be created"),
        ("GLAD: Cannot load OpenGL extensions", "no OpenGL: its entry points could not be loaded"),
        ("PLATFORM: Failed to initialize graphics device", "no OpenGL: the graphics device could not be initialised"),
        ("PLATFORM: Failed to initialize graphic device", "no OpenGL: the graphics device could not be initialised"),
    };

    static string lastGlfwError = "";

    /// <summary>Installs the log; raylib's own errors still print as it prints them.</summary>
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Log);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Log(int level, sbyte* format, sbyte* args)
    {
        string text = Format(format, args);
        string plain = Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        if (plain.StartsWith("GLFW: Error:", StringComparison.Ordinal)) lastGlfwError = text;
        foreach (var (fatalText, said) in fatal)
        {
            if (plain != fatalText) continue;
            string detail = lastGlfwError.Length > 0 ? " (" + lastGlfwError + ")" : "";
            Console.Error.WriteLine("Kestryn: " + said + detail);
            Console.Error.Flush();
            Console.Out.Flush();
            // Leave now: the next thing raylib does is call GL through a null pointer.
            Environment.Exit(2);
        }
        if (level >= (int)TraceLogLevel.Error) Console.WriteLine("ERROR: " + text);
    }

    /// <summary>The message with its arguments where the C library can format them (x86-64), else the bare format.</summary>
    static string Format(sbyte* format, sbyte* args)
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64 || !OperatingSystem.IsLinux())
            return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        var buffer = new byte[1024];
        fixed (byte* b = buffer)
        {
            int n = vsnprintf(b, (nuint)buffer.Length, format, args);
            if (n < 0) return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
            return Encoding.UTF8.GetString(buffer, 0, Math.Min(n, buffer.Length - 1));
        }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
