/*
 * Marks a test that needs a tool or the right to mount, and sets Skip when the machine lacks it.
 * The constructor looks for a tool through the shell, while "tmpfs" is settled by a trial mount in
 * ProbeMount. Both go through Run, which tests also call for commands of their own.
 */
using System.Diagnostics;

namespace CityShift.Engine.Tests.Storage;

/// <summary>A test that needs something of the machine (a tool, or the right to mount a small tmpfs); skipped where it is missing.</summary>
public sealed class SystemFactAttribute : FactAttribute
{
    /// <summary>
    /// Lazy runs the trial mount at most once, and not before a test asks for "tmpfs".
    /// </summary>
    private static readonly Lazy<bool> CanMount = new(ProbeMount);

    public SystemFactAttribute(string need)
    {
        var available = need switch
        {
            "tmpfs" => CanMount.Value,
            _ => OperatingSystem.IsLinux() && Run("sh", "-c", $"command -v {need}"),
        };
        if (!available)
        {
            Skip = need == "tmpfs" ? "Mounting a tmpfs needs root on Linux." : $"{need} is not installed.";
        }
    }

    /// <summary>Runs a command and returns whether it exited with 0.</summary>
    public static bool Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start)!;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the program cannot be started, for instance because
            // it is missing; that counts as failure.
            return false;
        }
    }

    private static bool ProbeMount()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        var folder = Directory.CreateTempSubdirectory("cityshift-mount").FullName;
        try
        {
            // Unmounting must work too, or the folder could not be deleted afterwards.
            return Run("mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", folder) && Run("umount", folder);
        }
        finally
        {
            Directory.Delete(folder);
        }
    }
}
