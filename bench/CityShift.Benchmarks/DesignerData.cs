namespace CityShift.Benchmarks;

/// <summary>The game's designer data folder, for benchmarks that play its real vehicles, props and scenes.</summary>
internal static class DesignerData
{
    /// <summary>The nearest "data" folder with a scene list above the benchmark's own folder.</summary>
    public static string Folder { get; } = Find();

    private static string Find()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "data", "Scenes", "SceneList.json")))
            {
                return Path.Combine(folder.FullName, "data");
            }
        }

        throw new DirectoryNotFoundException("no data/Scenes/SceneList.json above " + AppContext.BaseDirectory);
    }
}
