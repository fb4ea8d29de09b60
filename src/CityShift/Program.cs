using CityShift;

ProgramOptions options;
try
{
    options = ProgramOptions.Parse(args);
}
catch (FormatException exception)
{
    Console.Error.WriteLine($"cityshift: {exception.Message}");
    return 2;
}

if (options.Help)
{
    Console.WriteLine(ProgramOptions.Usage);
    return 0;
}

using var setup = new GameSetup(options);
if (options.Validate)
{
    return Validation.Run(setup);
}

return options.Headless ? HeadlessRun.Run(options, setup) : WindowRun.Run(options, setup);
