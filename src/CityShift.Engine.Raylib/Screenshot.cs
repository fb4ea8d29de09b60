using CityShift.Engine.Diagnostics;
using Raylib_cs;

namespace CityShift.Engine.Raylib;

/// <summary>Writes what has been drawn so far this frame to a PNG file.</summary>
public static class Screenshot
{
    /// <summary>Writes the window's picture to <paramref name="file"/> (folders are created); false and a log line when it fails.</summary>
    public static bool Write(string file, ILog log)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(log);
        var path = Path.GetFullPath(file);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var written = Raylib_cs.Raylib.ExportImage(image, path);
        Raylib_cs.Raylib.UnloadImage(image);
        if (!written)
        {
            log.Error($"Could not write the screenshot {path}.");
            return false;
        }

        log.Info($"Screenshot written to {path}.");
        return true;
    }
}
