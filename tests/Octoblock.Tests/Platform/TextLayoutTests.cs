/*
 * Checks measuring, line breaking, the fallback glyph, and the choice of outline and font on
 * made-up fonts, with no font file or rendered image. `Mono` builds a font with round advances, so
 * the expected widths can be worked out by hand. Each test makes its own fonts and shares no state
 * with the others.
 */
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

/// <summary>Laying text out with the atlas's glyph tables: widths, line breaks, the fallback glyph, which font and outline a text gets.</summary>
public class TextLayoutTests
{
    /// <summary>A font drawn 10 pixels tall where every character advances 10 pixels, with two outlines.</summary>
    static GlyphFont Mono(int baseSize = 10, FontWeight weight = FontWeight.Bold)
    {
        var cps = new[] { (int)' ', '?', 'a', 'b', 'c', 'é' };
        var images = new GlyphImage[cps.Length * 3];
        var has = cps.Select(c => c != ' ').ToArray();
        // The advance equals the base size, so a character is as wide as the text size: at size 20
        // it takes 10 × 20 / 10 = 20 pixels.
        return new GlyphFont(weight, baseSize, new[] { 0.05f, 0.075f }, cps, cps.Select(_ => baseSize).ToArray(), images, has);
    }

    [Theory]
    [InlineData("abc", 10, 0, 30)]
    [InlineData("abc", 20, 0, 60)]     // twice the size: twice as wide
    [InlineData("abc", 10, 1, 32)]     // spacing between the characters, not after the last
    [InlineData("a", 10, 5, 10)]
    [InlineData("", 10, 5, 0)]
    public void A_run_is_as_wide_as_its_advances_and_the_spacing_between(string text, float size, float spacing, float width)
    {
        Assert.Equal(width, Mono().Measure(text, size, spacing), 3);
    }

    /// <summary>
    /// At size 10 every character, the space too, takes 10 pixels. "aa bb" is exactly 50 wide and
    /// still fits 50, so the limit is inclusive. The space or line break that ends a line is in
    /// neither range, and a blank line is a range of length 0.
    /// </summary>
    [Theory]
    [InlineData("aa bb cc", 1000, "aa bb cc")]
    [InlineData("aa bb cc", 50, "aa bb|cc")]
    [InlineData("aa bb cc", 20, "aa|bb|cc")]
    [InlineData("aa\nbb cc", 1000, "aa|bb cc")]
    [InlineData("abcabc", 20, "abcabc")]      // a word longer than the width stays whole
    [InlineData("aa\n\nbb", 1000, "aa||bb")]
    public void Lines_break_at_line_breaks_and_at_spaces_to_fit(string text, float maxWidth, string expected)
    {
        var lines = new List<(int start, int length)>();
        TextLayout.Lines(Mono(), text, 10, 0, maxWidth, lines);
        Assert.Equal(expected, string.Join("|", lines.Select(l => text.Substring(l.start, l.length))));
    }

    [Fact]
    public void A_character_the_font_lacks_shows_as_the_question_mark()
    {
        var f = Mono();
        Assert.Equal(f.Find('?'), f.Find('Z'));
        Assert.Equal(f.Find('?'), f.Find('€'));
        Assert.NotEqual(f.Find('?'), f.Find('é'));
        Assert.Equal('é', f.Codepoint(f.Find('é')));
    }

    /// <summary>
    /// The baked ratios are 0.05 and 0.075, so the choice turns at 0.0625; ratios outside the two
    /// take the nearer end.
    /// </summary>
    [Theory]
    [InlineData(0.03f, 1)]
    [InlineData(0.054f, 1)]
    [InlineData(0.066f, 2)]
    [InlineData(0.08f, 2)]
    public void An_outline_gets_the_nearest_baked_width(float ratio, int variant)
    {
        Assert.Equal(variant, Mono().OutlineVariant(ratio));
    }

    [Theory]
    [InlineData(FontWeight.Bold, 20, 64)]
    [InlineData(FontWeight.Bold, 60, 64)]
    [InlineData(FontWeight.Bold, 61, 160)]
    [InlineData(FontWeight.Bold, 400, 160)]
    [InlineData(FontWeight.Medium, 30, 64)]
    public void Text_takes_the_smallest_font_drawn_a_little_larger_than_itself(FontWeight weight, float pixels, int baseSize)
    {
        // The large font comes first for Bold and last for Medium, so the choice can't lean on the
        // order of the list.
        var atlas = new TextureAtlas(0, default, new[] { Mono(160), Mono(64), Mono(64, FontWeight.Medium), Mono(160, FontWeight.Medium) });
        Assert.Equal(baseSize, atlas.Font(weight, pixels)!.BaseSize);
        Assert.Equal(weight, atlas.Font(weight, pixels)!.Weight);
    }
}
