using System.Collections.Generic;
using System.Numerics;
using System.Text;
using CityShift.Engine.Rendering;

namespace CityShift.Engine.Interface;

/// <summary>
/// Text in its rectangle: a font size in layout units, one of nine alignments, word wrapping at the
/// rectangle's width, and the colour markup of <see cref="RichText"/>. Lines are
/// <see cref="FontSize"/> × <see cref="LineSpacing"/> apart; text that does not fit runs over.
/// </summary>
public sealed class TextLabel : Graphic
{
    private readonly List<TextPiece> _pieces = new();
    private (string Text, float FontSize, TextAlignment Alignment, bool Wrap, bool Rich, float Spacing, Vector2 Size, Color Color, ITextMeasurer? Measurer) _laidOut;

    /// <summary>Creates a label that does not catch pointers (text on a button lets the button take them).</summary>
    public TextLabel() => RaycastTarget = false;

    /// <summary>The text, with colour markup when <see cref="RichText"/> is on.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>The height of a line of type, in layout units.</summary>
    public float FontSize { get; set; } = 36f;

    /// <summary>Where the text block sits in the rectangle.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Whether lines break between words at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Whether colour markup is read (otherwise it is shown as written).</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>The text without markup.</summary>
    public string PlainText => RichText ? Interface.RichText.Strip(Text) : Text;

    /// <summary>
    /// Lays the text out in <paramref name="box"/> (the label's own coordinates) with
    /// <paramref name="measurer"/>; the result is kept until something it depends on changes.
    /// </summary>
    public IReadOnlyList<TextPiece> Layout(UiBox box, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        var key = (Text ?? string.Empty, FontSize, Alignment, Wrap, RichText, LineSpacing, box.Size, Color, (ITextMeasurer?)measurer);
        if (key == _laidOut && _pieces.Count > 0)
        {
            return Shifted(box);
        }

        _laidOut = key;
        LayoutCount++;
        _pieces.Clear();
        BuildPieces(box.Size, measurer);
        return Shifted(box);
    }

    /// <summary>Times the text has been laid out anew (the result is kept while nothing it depends on changes).</summary>
    public int LayoutCount { get; private set; }

    private List<TextPiece> Shifted(UiBox box)
    {
        // Pieces are kept relative to the box's corner, so a moved pivot needs no new layout.
        _shifted.Clear();
        foreach (var piece in _pieces)
        {
            _shifted.Add(piece with { Position = piece.Position + box.Min });
        }

        return _shifted;
    }

    private readonly List<TextPiece> _shifted = new();

    // Kept for the next layout: plain text (the usual case) is laid out without garbage.
    private readonly List<Color> _colorOf = new();
    private readonly List<(int Start, int End)> _lines = new();

    private void BuildPieces(Vector2 size, ITextMeasurer measurer)
    {
        var text = Text ?? string.Empty;
        var colorOf = _colorOf;
        colorOf.Clear();
        string all;
        if (RichText && text.Contains('<', StringComparison.Ordinal))
        {
            var plain = new StringBuilder();
            foreach (var run in Interface.RichText.Parse(text))
            {
                plain.Append(run.Text);
                for (var i = 0; i < run.Text.Length; i++)
                {
                    colorOf.Add(run.Color is { } own ? own.WithAlpha(own.A * Color.A) : Color);
                }
            }

            all = plain.ToString();
        }
        else
        {
            all = text;
            for (var i = 0; i < text.Length; i++)
            {
                colorOf.Add(Color);
            }
        }

        var lines = BreakLines(all, size.X, measurer);
        var lineHeight = FontSize * LineSpacing;
        var blockHeight = lines.Count == 0 ? 0f : ((lines.Count - 1) * lineHeight) + FontSize;
        var (alignX, alignY) = Fractions(Alignment);
        var y = (size.Y - blockHeight) * alignY;
        foreach (var (start, end) in lines)
        {
            var lineWidth = measurer.Measure(all.AsSpan(start, end - start), FontSize);
            var x = (size.X - lineWidth) * alignX;
            var runStart = start;
            for (var i = start + 1; i <= end; i++)
            {
                if (i == end || colorOf[i] != colorOf[runStart])
                {
                    var offset = measurer.Measure(all.AsSpan(start, runStart - start), FontSize);
                    var width = measurer.Measure(all.AsSpan(runStart, i - runStart), FontSize);
                    var piece = runStart == 0 && i == all.Length ? all : all[runStart..i];
                    _pieces.Add(new TextPiece(piece, colorOf[runStart], new Vector2(x + offset, y), width));
                    runStart = i;
                }
            }

            y += lineHeight;
        }
    }

    private List<(int Start, int End)> BreakLines(string text, float width, ITextMeasurer measurer)
    {
        var lines = _lines;
        lines.Clear();
        var paragraphStart = 0;
        while (paragraphStart <= text.Length)
        {
            var newline = text.IndexOf('\n', paragraphStart);
            var paragraphEnd = newline < 0 ? text.Length : newline;
            BreakParagraph(text, paragraphStart, paragraphEnd, width, measurer, lines);
            if (newline < 0)
            {
                break;
            }

            paragraphStart = newline + 1;
        }

        return lines;
    }

    private void BreakParagraph(string text, int start, int end, float width, ITextMeasurer measurer, List<(int, int)> lines)
    {
        if (!Wrap)
        {
            lines.Add((start, end));
            return;
        }

        var lineStart = start;
        var lineEnd = -1;
        var i = start;
        while (i <= end)
        {
            var wordEnd = i;
            while (wordEnd < end && text[wordEnd] != ' ')
            {
                wordEnd++;
            }

            if (lineEnd >= 0 && measurer.Measure(text.AsSpan(lineStart, wordEnd - lineStart), FontSize) > width + 0.01f)
            {
                lines.Add((lineStart, lineEnd));
                lineStart = i;
            }

            lineEnd = wordEnd;
            i = wordEnd + 1;
            while (i < end && text[i] == ' ' && i == lineStart)
            {
                i++;
                lineStart = i;
            }
        }

        lines.Add((lineStart, Math.Max(lineStart, lineEnd)));
    }

    private static (float X, float Y) Fractions(TextAlignment alignment)
    {
        var index = (int)alignment;
        return ((index % 3) * 0.5f, (index / 3) * 0.5f);
    }
}
