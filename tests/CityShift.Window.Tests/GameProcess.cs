using System.Diagnostics;

namespace CityShift.Window.Tests;

/// <summary>
/// Runs the built game as a child process, so that a window, Raylib's global state and any crash stay
/// out of the test process.
/// </summary>
public static class GameProcess
{
    /// <summary>The program's exit code and what it wrote (<see cref="Errors"/> holds the standard error alone).</summary>
    public sealed record Result(int ExitCode, string Output)
    {
        public string Errors { get; init; } = string.Empty;
    }

    /// <summary>Runs the game with <paramref name="args"/> and waits (at most <paramref name="timeoutSeconds"/>).</summary>
    public static Result Run(int timeoutSeconds, params string[] args) => RunAssembly(ProgramPath(), timeoutSeconds, args);

    /// <summary>Runs a scenario of the backend's test host (Host/Program.cs).</summary>
    public static Result RunHost(int timeoutSeconds, params string[] args) =>
        RunAssembly(BuiltPath(Path.Combine("tests", "CityShift.Window.Tests", "Host"), "CityShift.Window.Tests.Host.dll"), timeoutSeconds, args);

    private static Result RunAssembly(string assembly, int timeoutSeconds, string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(assembly)!,
        };
        start.ArgumentList.Add(assembly);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the game.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeoutSeconds} s.");
        }

        return new Result(process.ExitCode, output.Result + errors.Result) { Errors = errors.Result };
    }

    /// <summary>The game's built assembly, in the same configuration as the tests.</summary>
    public static string ProgramPath() => BuiltPath(Path.Combine("src", "CityShift"), "CityShift.dll");

    private static string BuiltPath(string project, string assembly)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = here.Parent?.Name ?? "Debug"; // bin/<Configuration>/<framework>/
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "CityShift.sln")))
        {
            root = root.Parent;
        }

        if (root is null)
        {
            throw new DirectoryNotFoundException("CityShift.sln not found above the test folder.");
        }

        return Path.Combine(root.FullName, project, "bin", configuration, here.Name, assembly);
    }
}
