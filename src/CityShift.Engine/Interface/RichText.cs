using System.Collections.Generic;
using System.Text;
using CityShift.Engine.Rendering;

namespace CityShift.Engine.Interface;

/// <summary>
/// The colour markup of text labels: <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>, the value also in
/// double quotes and also with alpha (#RRGGBBAA); tags nest. A tag that is not understood (another
/// name, a broken colour, a closing tag with nothing open) is shown as it is written; a colour left
/// open runs to the end.
/// </summary>
public static class RichText
{
    /// <summary>Splits <paramref name="text"/> into runs of one colour each, the tags removed.</summary>
    public static List<TextRun> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var current = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var length, out var open, out var color) && (open || colors.Count > 0))
            {
                Flush(runs, current, colors);
                if (open)
                {
                    colors.Push(color);
                }
                else
                {
                    colors.Pop();
                }

                i += length;
                continue;
            }

            current.Append(text[i]);
            i++;
        }

        Flush(runs, current, colors);
        return runs;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text)
    {
        var builder = new StringBuilder();
        foreach (var run in Parse(text))
        {
            builder.Append(run.Text);
        }

        return builder.ToString();
    }

    private static void Flush(List<TextRun> runs, StringBuilder current, Stack<Color> colors)
    {
        if (current.Length == 0)
        {
            return;
        }

        runs.Add(new TextRun(current.ToString(), colors.Count > 0 ? colors.Peek() : null));
        current.Clear();
    }

    private static bool TryTag(string text, int start, out int length, out bool open, out Color color)
    {
        length = 0;
        open = false;
        color = default;
        var end = text.IndexOf('>', start);
        if (end < 0)
        {
            return false;
        }

        var inside = text.AsSpan(start + 1, end - start - 1);
        length = end - start + 1;
        if (inside.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (!inside.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var value = inside["color=".Length..];
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
        {
            value = value[1..^1];
        }

        if (value.Length is not (7 or 9) || value[0] != '#')
        {
            return false;
        }

        try
        {
            color = Color.FromHex(value.ToString());
        }
        catch (FormatException)
        {
            return false;
        }

        open = true;
        return true;
    }
}
