/*
 * Creates a folder of its own under the temporary path, with a GUID in the name so that parallel
 * tests do not collide, and fills it by resource path.
 */
using System.Collections.Generic;

namespace CityShift.Engine.Tests;

/// <summary>A throwaway data folder of JSON files for one test, deleted when disposed.</summary>
internal sealed class DataFolder : IDisposable
{
    public DataFolder(IReadOnlyDictionary<string, string>? files = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "cityshift-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        foreach (var (path, text) in files ?? new Dictionary<string, string>())
        {
            Write(path, text);
        }
    }

    public string Root { get; }

    /// <summary>
    /// Adds the extension, creates missing subfolders and replaces an existing file, so a test can
    /// change its data between loads.
    /// </summary>
    public void Write(string resourcePath, string json)
    {
        var file = Path.Combine(Root, resourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail the test.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
