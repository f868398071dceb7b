using System.Text;
using LoftPuzzle.Platform.Rendering.Drawing;

namespace LoftPuzzle.Platform.Tests.Rendering;

/// <summary>Wrapping a paragraph at its spaces, measured here one unit a letter.</summary>
public sealed class TextWrapTests
{
    private static string[] Wrap(string paragraph, float width)
    {
        var lines = new List<string>();
        TextDrawer.WrapWords(paragraph, s => s.Length, width, lines, new StringBuilder());
        return lines.ToArray();
    }

    public static TheoryData<string, float, string[]> Paragraphs => new()
    {
        // Fits: one line as it is.
        { "a short one", 20, ["a short one"] },
        // A word alone at the end takes the word before it along.
        { "tap the bread when the mouse", 22, ["tap the bread when", "the mouse"] },
        { "four words here ok", 15, ["four words", "here ok"] },
        // The pair would not fit the width: the word stays alone rather than spill out.
        { "aaaa bbbbbbbbb cccccccc", 10, ["aaaa", "bbbbbbbbb", "cccccccc"] },
        // Two words already on the last line: nothing moves.
        { "one two three four five six", 10, ["one two", "three four", "five six"] },
        // A word longer than the width keeps a line of its own.
        { "longlonglongword x", 6, ["longlonglongword", "x"] },
    };

    [Theory]
    [MemberData(nameof(Paragraphs))]
    public void A_paragraph_wraps_at_spaces_and_never_ends_on_a_word_alone_when_it_can_be_helped(string paragraph, float width, string[] expected)
    {
        Assert.Equal(expected, Wrap(paragraph, width));
    }
}
