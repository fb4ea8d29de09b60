namespace CityShift;

/// <summary>
/// The program's own lines on the console. Output sent somewhere that cannot take it (a full disk)
/// is dropped instead of ending the program.
/// </summary>
internal static class ProgramOutput
{
    /// <summary>Writes a line to the standard output.</summary>
    public static void Line(string text) => Write(Console.Out, text);

    /// <summary>Writes a line to the standard error.</summary>
    public static void Error(string text) => Write(Console.Error, text);

    /// <summary>
    /// Reports an exception nothing else handled: one line on the standard error, and the stack trace
    /// in the log file (on the standard error as well when there is no log file).
    /// </summary>
    public static void Unexpected(GameSetup setup, Exception exception)
    {
        var file = setup.LogFile;
        Error($"cityshift: stopped by an unexpected error: {exception.GetType().Name}: {FirstLine(exception.Message)}"
            + (file is null ? string.Empty : $" (details in {file})"));
        if (file is not null && setup.Log is { } log)
        {
            log.Trace(exception.ToString());
        }
        else
        {
            Error(exception.ToString());
        }
    }

    /// <summary>The first line of <paramref name="text"/>.</summary>
    public static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }

    private static void Write(TextWriter writer, string text)
    {
        try
        {
            writer.WriteLine(text);
        }
        catch (IOException)
        {
            // Nowhere to write it.
        }
    }
}
