using System.Collections.Generic;
using System.Runtime.InteropServices;
using System.Threading;

namespace CityShift.Engine.Raylib;

/// <summary>
/// Checks, before Raylib is asked for a window, that one can really be opened: Raylib's window layer
/// ends the process (a segmentation fault, which nothing can catch) when it finds no display. On
/// Linux the window needs an X11 server (Raylib's GLFW is built for X11 only; a Wayland session
/// serves it through XWayland and DISPLAY) that answers and offers the GLX extension for OpenGL.
/// Other systems are not checked.
/// </summary>
public static partial class DisplayProbe
{
    private const string X11 = "libX11.so.6";
    private const string Advice = "use --headless, or run under xvfb-run";
    private const int OpenAttempts = 5;
    private const int RetryMilliseconds = 250;

    // Xlib is not safe to enter from several threads at once (test discovery asks in parallel), and a
    // display's answer does not change within a run: one probe per display, one at a time.
    private static readonly object Gate = new();
    private static readonly Dictionary<string, string?> Answers = new(StringComparer.Ordinal);

    /// <summary>
    /// What is missing for a window, in one line (for example "no display to open a window on
    /// (DISPLAY is not set)"), or null when a window can be opened.
    /// </summary>
    public static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? $"no display to open a window on (DISPLAY is not set); {Advice}"
                : $"no X display: this Wayland session has no DISPLAY, and the window needs X11 (XWayland); {Advice}";
        }

        lock (Gate)
        {
            if (!Answers.TryGetValue(display, out var answer))
            {
                try
                {
                    answer = ProbeX11(display);
                }
                catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
                {
                    answer = $"the X11 library ({X11}) cannot be loaded, so no window can be opened ({exception.Message}); {Advice}";
                }

                Answers[display] = answer;
            }

            return answer;
        }
    }

    private static string? ProbeX11(string display)
    {
        // A server that is busy taking many clients at once (window tests start together) may turn
        // one away: ask again a few times before calling the display absent.
        var connection = XOpenDisplay(display);
        for (var attempt = 1; connection == IntPtr.Zero && attempt < OpenAttempts; attempt++)
        {
            Thread.Sleep(RetryMilliseconds);
            connection = XOpenDisplay(display);
        }

        if (connection == IntPtr.Zero)
        {
            return $"the X display \"{display}\" does not answer (no server there, or it refused the connection); {Advice}";
        }

        try
        {
            return XQueryExtension(connection, "GLX", out _, out _, out _) == 0
                ? $"the X display \"{display}\" has no GLX extension, so it cannot give the window OpenGL; {Advice}"
                : null;
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
