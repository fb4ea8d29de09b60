/*
 * Tests text in two stages: splitting markup into coloured runs, then laying a label out as
 * positioned pieces. Neither needs a host. Labels are measured by a fixed-width measurer, so line
 * breaks and alignment can be computed from character counts. A piece is a stretch of one line in
 * one colour, which means that both wrapping and a colour change start a new one.
 */
using System.Linq;
using System.Numerics;
using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;

namespace CityShift.Engine.Tests.Interface;

public sealed class TextTests
{
    /// <summary>
    /// Runs are joined with | and a dash stands for no colour of its own. Six digits gain a full
    /// alpha of FF, and closing an inner tag returns to the outer colour. Tags that cannot be read
    /// stay in the text together with their closing tags, and an unclosed one lasts to the end.
    /// </summary>
    [Theory]
    [InlineData("1.5<color=\"#FFFFFF\">K</color>", "1.5|K", "-|#FFFFFFFF")]
    [InlineData("1.5<color=#FF8000>K</color>", "1.5|K", "-|#FF8000FF")]
    [InlineData("<color=#FF000080>half</color> red", "half| red", "#FF000080|-")]
    [InlineData("a<color=#00FF00>b<color=#0000FF>c</color>d</color>e", "a|b|c|d|e", "-|#00FF00FF|#0000FFFF|#00FF00FF|-")]
    [InlineData("open <color=#FFFF00>to the end", "open |to the end", "-|#FFFF00FF")]
    [InlineData("stray</color> <b>bold</b>", "stray</color> <b>bold</b>", "-")]
    [InlineData("<color=#GG0000>bad</color> <color=red>named</color>", "<color=#GG0000>bad</color> <color=red>named</color>", "-")]
    [InlineData("<COLOR=#FFFFFF>case</COLOR>", "case", "#FFFFFFFF")]
    [InlineData("a < b > c", "a < b > c", "-")]
    public void RichText_SplitsColouredRuns_AndLeavesWhatItDoesNotUnderstand(string markup, string texts, string colors)
    {
        var runs = RichText.Parse(markup);
        Assert.Equal(texts, string.Join("|", runs.Select(r => r.Text)));
        Assert.Equal(colors, string.Join("|", runs.Select(r => r.Color?.ToHex() ?? "-")));
    }

    [Fact]
    public void Label_WrapsBetweenWords_AlignsLines_AndColoursPieces()
    {
        var measurer = new FixedWidthTextMeasurer { Advance = 0.5f }; // 10 px a character at size 20
        var label = new TextLabel { FontSize = 20f, LineSpacing = 1f, Alignment = TextAlignment.UpperRight, Text = "hello world <color=#FF0000>red</color> fox", Color = Color.White };
        // "hello world" needs 110 px and breaks, while "world red" takes 90 and fits. The space at
        // the break is dropped, but the one before "red" stays in its piece, so "red" starts at
        // -40 + 60 = 20. Each line is 20 px high.
        var pieces = label.Layout(new UiBox(new Vector2(-50f, -50f), new Vector2(100f, 100f)), measurer);

        Assert.Equal(new[] { "hello", "world ", "red", "fox" }, pieces.Select(p => p.Text));
        Assert.Equal(new Vector2(0f, -50f), pieces[0].Position); // 50 px wide, right-aligned in a 100 px box at x -50
        Assert.Equal(new Vector2(-40f, -30f), pieces[1].Position); // "world red" is 90 px wide
        Assert.Equal(new Vector2(20f, -30f), pieces[2].Position);
        Assert.Equal(Color.FromHex("#FF0000"), pieces[2].Color);
        Assert.Equal(Color.White, pieces[3].Color);
        Assert.Equal(new Vector2(20f, -10f), pieces[3].Position);

        label.Alignment = TextAlignment.MiddleCenter;
        label.Wrap = false;
        // An explicit line break counts even without wrapping. Two 20 px lines centred in 100
        // start at y 30, and 20 px of text starts at x 40.
        label.Text = "ab\ncd";
        pieces = label.Layout(new UiBox(Vector2.Zero, new Vector2(100f, 100f)), measurer);
        Assert.Equal(new[] { new Vector2(40f, 30f), new Vector2(40f, 50f) }, pieces.Select(p => p.Position));
    }

    [Fact]
    public void Label_AWordWiderThanTheBox_GetsItsOwnLine()
    {
        var label = new TextLabel { FontSize = 20f, LineSpacing = 1f, Text = "a supercalifragilistic b" };
        // The long word is neither cut nor dropped, and no empty line appears around it.
        var pieces = label.Layout(new UiBox(Vector2.Zero, new Vector2(50f, 100f)), new FixedWidthTextMeasurer());
        Assert.Equal(new[] { "a", "supercalifragilistic", "b" }, pieces.Select(p => p.Text));
    }
}
