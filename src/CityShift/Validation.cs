using CityShift.Engine.Data;
using CityShift.Engine.Scenes;

namespace CityShift;

/// <summary>
/// The --validate tool: loads every designer data file, checks that what the game loads by name is
/// there (the scene list with the start scene on it, the vehicles list), and prints one line per problem.
/// </summary>
internal static class Validation
{
    public static int Run(GameSetup setup)
    {
        var loader = new ResourceLoader(setup.DataRoot);
        var errors = new List<DataError>(loader.ValidateAll(GameSetup.RequiredData));
        if (errors.Count == 0 && !OnSceneList(loader.Load<SceneList>(SceneList.DefaultPath), GameSetup.StartScene))
        {
            errors.Add(new DataError($"data/{SceneList.DefaultPath}.json", string.Empty, "Scenes",
                $"the scene \"{GameSetup.StartScene}\" the game starts in is not on the list"));
        }

        if (errors.Count == 0)
        {
            errors.AddRange(LevelProblems(loader, setup.DataRoot));
        }

        foreach (var error in errors)
        {
            ProgramOutput.Line(error.ToString());
        }

        if (errors.Count == 0)
        {
            ProgramOutput.Line($"All designer data under {setup.DataRoot} is valid.");
            return 0;
        }

        ProgramOutput.Error($"{errors.Count} problem(s) in the designer data.");
        return 1;
    }

    /// <summary>What would stop a level template from being played (every template file under "Levels").</summary>
    private static IEnumerable<DataError> LevelProblems(ResourceLoader loader, string dataRoot)
    {
        var folder = Path.Combine(dataRoot, "Levels");
        if (!Directory.Exists(folder))
        {
            yield break;
        }

        // The character pools the levels' people draw from are the gameplay scene's.
        Func<string, int>? pools = null;
        try
        {
            pools = CityShift.Game.Flow.LevelTemplateCheck.PoolSizes(loader.LoadScene("Scenes/Gameplay"));
        }
        catch (DataException)
        {
            // already reported
        }

        var files = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var resourcePath = Path.ChangeExtension(Path.GetRelativePath(dataRoot, file), null).Replace('\\', '/');
            ObjectTemplate? template;
            try
            {
                template = loader.LoadTemplate(resourcePath);
            }
            catch (DataException)
            {
                template = null; // not a template (the catalogue), or already reported
            }

            if (template is not null)
            {
                foreach (var problem in CityShift.Game.Flow.LevelTemplateCheck.Check(template, pools))
                {
                    yield return problem;
                }

                foreach (var problem in CityShift.Game.Flow.LevelTemplateCheck.CheckTasks(template))
                {
                    yield return problem;
                }
            }
        }
    }

    /// <summary>Whether <paramref name="name"/> is on the list, found the way the scene manager finds it.</summary>
    private static bool OnSceneList(SceneList list, string name) =>
        Array.Exists(list.Scenes, path => path == name || path.EndsWith("/" + name, StringComparison.Ordinal));
}
