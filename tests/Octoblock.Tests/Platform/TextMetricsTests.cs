using Octoblock.Artwork;
using Octoblock.Platform;
using SkiaSharp;

namespace Octoblock.Tests.Platform;

/// <summary>The advances read from the bundled font files are the ones the font engine measures.</summary>
public class TextMetricsTests
{
    static string FontsDir => Path.Combine(AppEnvironment.DefaultAssetsDir(), "fonts");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_character_advances_as_the_font_engine_measures_it(bool bold)
    {
        var file = ArtKit.FontFile(bold);
        var advances = new FontFileAdvances(File.ReadAllBytes(file), file);
        using var face = SKTypeface.FromFile(file);
        int upem = face.UnitsPerEm;
        using var font = new SKFont(face, upem);
        // Every character the game writes, one the font lacks, and one beyond the basic plane. The
        // engine works in fixed point: it may be off by a thousandth of a font unit a character.
        var texts = GlyphArt.Characters.Select(c => char.ConvertFromUtf32(c)).Append("\u4E2D").Append("\U0001F600").Append("Score 1,024 · Mexico!");
        foreach (var text in texts)
            Assert.True(Math.Abs(font.MeasureText(text) - advances.Measure(text)) <= 0.002f * text.Length, $"'{text}': the engine measures {font.MeasureText(text)}, the file says {advances.Measure(text)}");
    }

    [Fact]
    public void A_cut_short_font_file_is_refused_with_its_name()
    {
        var bytes = File.ReadAllBytes(ArtKit.FontFile(true))[..400];
        var e = Assert.Throws<InvalidDataException>(() => new FontFileAdvances(bytes, "short.ttf"));
        Assert.Contains("short.ttf", e.Message);
    }

    [Fact]
    public void Widths_add_the_letter_spacing_between_characters()
    {
        var m = new TextMetrics(FontsDir);
        float a = m.Width("A", 40, FontWeight.Bold), b = m.Width("B", 40, FontWeight.Bold);
        Assert.Equal(a + b + TextMetrics.LetterSpacing * 40, m.Width("AB", 40, FontWeight.Bold), 3);
    }
}
