using System.Diagnostics;

namespace CityShift.Game.Tests.EndToEnd;

/// <summary>
/// X displays for the program's display checks: a number no server answers on, and (started on
/// first use, stopped with the fixture) a virtual server without the GLX extension.
/// </summary>
public sealed class XServers : IDisposable
{
    private readonly object _gate = new();
    private Process? _withoutGlx;
    private string? _withoutGlxDisplay;

    /// <summary>A display name with no server behind it.</summary>
    public static string Unanswered()
    {
        var sockets = File.Exists("/proc/net/unix") ? File.ReadAllText("/proc/net/unix") : string.Empty;
        for (var n = 1900; n < 2900; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock") && !sockets.Contains($"/tmp/.X11-unix/X{n}\n", StringComparison.Ordinal))
            {
                return $":{n}";
            }
        }

        throw new InvalidOperationException("no free X display number between :1900 and :2899");
    }

    /// <summary>The display of an Xvfb server started with GLX disabled.</summary>
    public string WithoutGlx()
    {
        lock (_gate)
        {
            if (_withoutGlxDisplay is not null)
            {
                return _withoutGlxDisplay;
            }

            // -displayfd picks a free number and writes it to standard output once the server is up.
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in new[] { "-displayfd", "1", "-extension", "GLX", "-nolisten", "tcp", "-screen", "0", "640x480x24" })
            {
                start.ArgumentList.Add(argument);
            }

            try
            {
                _withoutGlx = Process.Start(start)!;
            }
            catch (System.ComponentModel.Win32Exception exception)
            {
                throw new InvalidOperationException("This case needs Xvfb (the xvfb package), as the README's test command does.", exception);
            }

            _withoutGlx.ErrorDataReceived += (_, _) => { };
            _withoutGlx.BeginErrorReadLine();
            var line = _withoutGlx.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
            {
                throw new InvalidOperationException("Xvfb did not report its display.");
            }

            _withoutGlxDisplay = ":" + line.Result.Trim();
            return _withoutGlxDisplay;
        }
    }

    public void Dispose()
    {
        if (_withoutGlx is { HasExited: false })
        {
            _withoutGlx.Kill();
            _withoutGlx.WaitForExit(5000);
        }

        _withoutGlx?.Dispose();
    }
}
