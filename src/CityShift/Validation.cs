using CityShift.Engine.Data;

namespace CityShift;

/// <summary>The --validate tool: loads every designer data file and prints one line per problem.</summary>
internal static class Validation
{
    public static int Run(GameSetup setup)
    {
        var errors = new ResourceLoader(setup.DataRoot).ValidateAll();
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
}
