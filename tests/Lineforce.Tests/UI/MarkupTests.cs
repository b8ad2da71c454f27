/*
 * Checks how markup text is split into coloured runs. A table of inputs goes through Markup.Parse,
 * and each run is flattened to a short string so that a whole result compares as a plain string
 * array. The table covers nesting, colours left open and malformed tags, which must come back as
 * literal text. A second test goes the other way, from a built tag back to runs and to stripped
 * text.
 */
using Lineforce.Platform.Render;
using Lineforce.Platform.UI;

namespace Lineforce.Tests.UI;

public class MarkupTests
{
    // Input → runs written as "text" for the label's own colour and "text@rrggbbaa" for a tag's.
    public static TheoryData<string, string, string[]> Cases => new()
    {
        { "plain text", "Hello", ["Hello"] },
        { "empty", "", [] },
        { "one colour", "a[FF0000FF]red[-]b", ["a", "red@ff0000", "b"] },
        { "lower-case digits", "[00ff0080]g[-]", ["g@00ff0080"] },
        { "nested colours return to the outer one", "[FF0000FF]r[00FF00FF]g[-]r2[-]x", ["r@ff0000", "g@00ff00", "r2@ff0000", "x"] },
        { "a colour left open runs to the end", "[0000FFFF]blue", ["blue@0000ff"] },
        { "[-] with no colour open is text", "a[-]b", ["a[-]b"] },
        { "one close too many: the extra one is text", "[FF0000FF]r[-][-]", ["r@ff0000", "[-]"] },
        { "five digits", "[12345]x", ["[12345]x"] },
        { "not hex", "[GGGGGGGG]x", ["[GGGGGGGG]x"] },
        { "six digits are an opaque colour", "[FF0000]x[-]y", ["x@ff0000", "y"] },
        { "seven digits", "[FF00000]x", ["[FF00000]x"] },
        { "six digits with a bracket two later", "[FF0000]x]", ["x]@ff0000"] },
        { "six digits, not hex", "[FF00GG]x", ["[FF00GG]x"] },
        { "the missions' progress", "[FF0000FF]13[-][ffffff]/18[-]", ["13@ff0000", "/18@ffffff"] },
        { "nine digits", "[FF0000FF0]x", ["[FF0000FF0]x"] },
        { "a lone opening bracket", "[", ["["] },
        { "a lone closing bracket", "]", ["]"] },
        { "unterminated", "[FF00", ["[FF00"] },
        { "eight digits without the closing bracket", "[FF0000FF", ["[FF0000FF"] },
        { "a tag right after a bracket", "[[FF0000FF]r[-]]", ["[", "r@ff0000", "]"] },
        { "a colour across lines", "[FF0000FF]a\nb[-]", ["a\nb@ff0000"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parses_colour_tags_and_shows_anything_else_as_text(string name, string input, string[] expected)
    {
        // An opaque colour comes out of ToHex with six digits and a translucent one with eight:
        // [FF0000FF] gives red@ff0000, while [00ff0080] gives g@00ff0080. A run outside a tag has
        // a null colour and gets no suffix.
        var runs = Markup.Parse(input).Select(r => r.Color is Color c ? $"{r.Text}@{c.ToHex().TrimStart('#')}" : r.Text).ToArray();
        Assert.True(expected.SequenceEqual(runs), $"{name}: got [{string.Join(", ", runs)}]");
    }

    [Fact]
    public void Colour_builds_a_tag_that_parses_back()
    {
        // Four different channel values, alpha included, so a swapped or dropped channel would
        // show in the parsed colour.
        var runs = Markup.Parse("x" + Markup.Colour("hit", new Color(1, 2, 3, 4)));
        Assert.Equal([new TextRun("x", null), new TextRun("hit", new Color(1, 2, 3, 4))], runs);
        Assert.Equal("xhit", Markup.Strip("x" + Markup.Colour("hit", Color.Red)));
    }
}
