using System.Collections.Generic;
using System.Diagnostics;

namespace CityShift.Game.Tests.EndToEnd;

/// <summary>Runs the built program (copied beside the tests with its data) and captures what it prints.</summary>
internal static class ProgramRun
{
    public static (int ExitCode, string Output, string Errors) Start(params string[] arguments) => Start(null, false, arguments);

    /// <summary>Runs the program with extra environment variables (a null value removes one) and waits for it.</summary>
    public static (int ExitCode, string Output, string Errors) Start(IReadOnlyDictionary<string, string?>? environment, params string[] arguments) =>
        Start(environment, false, arguments);

    /// <summary>
    /// Runs the program with <paramref name="environment"/> changed (a null value removes the
    /// variable), and with its standard output sent to /dev/full when <paramref name="outputToFullDisk"/>.
    /// </summary>
    public static (int ExitCode, string Output, string Errors) Start(IReadOnlyDictionary<string, string?>? environment, bool outputToFullDisk, params string[] arguments)
    {
        using var process = Launch(environment, outputToFullDisk, arguments);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"CityShift {string.Join(' ', arguments)} did not finish.");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts the program and returns the running process (its output redirected; read it or it may block).</summary>
    public static Process Launch(IReadOnlyDictionary<string, string?>? environment, params string[] arguments) => Launch(environment, false, arguments);

    private static Process Launch(IReadOnlyDictionary<string, string?>? environment, bool outputToFullDisk, string[] arguments)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "CityShift.dll");
        var start = new ProcessStartInfo(outputToFullDisk ? "sh" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (outputToFullDisk)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add("exec dotnet \"$@\" > /dev/full");
            start.ArgumentList.Add("sh");
        }

        start.ArgumentList.Add(program);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return Process.Start(start)!;
    }

    /// <summary>A copy of the game's data folder that a test may break.</summary>
    public static string CopyOfData()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "data");
        var target = Path.Combine(Path.GetTempPath(), "cityshift-data-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        return target;
    }
}
