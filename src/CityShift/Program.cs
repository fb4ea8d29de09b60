/*
 * Turns the command line into one run and its exit code: options are parsed first, then the run
 * validates data, plays headless or opens the window. Bad options and a problem reported by
 * OpenEvents end with 2, an exception nothing else handled with 1.
 */
using CityShift;

ProgramOptions options;
try
{
    options = ProgramOptions.Parse(args);
}
catch (FormatException exception)
{
    ProgramOutput.Error($"cityshift: {exception.Message}");
    return 2;
}

if (options.Help)
{
    ProgramOutput.Line(ProgramOptions.Usage);
    return 0;
}

if (!options.Validate)
{
    CodeWarmUp.Start();
}

using var setup = new GameSetup(options);
try
{
    if (options.Validate)
    {
        return Validation.Run(setup);
    }

    if (setup.OpenEvents() is { } problem)
    {
        ProgramOutput.Error($"cityshift: {problem}");
        return 2;
    }

    return options.Headless ? HeadlessRun.Run(options, setup) : WindowRun.Run(options, setup);
}
#pragma warning disable CA1031 // The last stop: whatever was not handled ends the run with one line, not a crash.
catch (Exception exception)
#pragma warning restore CA1031
{
    ProgramOutput.Unexpected(setup, exception);
    return 1;
}
