/*
 * Checks that the Texts table is complete, that the system language selects the right texts, and
 * that numbers are spelled correctly in words. Only the language choice needs a TestHost, because
 * it reads Application.SystemLanguage; the other tests pass the language to Texts directly.
 */
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Shell;

public class TextsTests
{
    /// <summary>
    /// Built from the enum, so a language added to Texts.Lang becomes a test case without a change
    /// here.
    /// </summary>
    public static IEnumerable<object[]> Languages() => Enum.GetValues<Texts.Lang>().Select(l => new object[] { l });

    [Fact]
    public void Every_text_has_all_three_languages()
    {
        foreach (var key in Texts.Keys)
            foreach (var lang in Enum.GetValues<Texts.Lang>())
                Assert.False(string.IsNullOrWhiteSpace(Texts.Get(key, lang)), $"'{key}' has no {lang} text");
        // Distinct drops repeats, so two games sharing a title would bring the count below 8.
        foreach (var lang in Enum.GetValues<Texts.Lang>())
            Assert.Equal(8, Texts.GameTitles(lang).Distinct().Count());
    }

    /// <summary>
    /// A system language without texts of its own, such as German, falls back to English.
    /// </summary>
    [Theory]
    [InlineData("Spanish", Texts.Lang.Spanish)]
    [InlineData("Portuguese", Texts.Lang.Portuguese)]
    [InlineData("English", Texts.Lang.English)]
    [InlineData("German", Texts.Lang.English)]
    [InlineData("", Texts.Lang.English)]
    public void The_language_is_chosen_as_the_rating_prompts(string system, Texts.Lang expected)
    {
        using var host = new TestHost();
        Application.SystemLanguage = system;
        Assert.Equal(expected, Texts.Current);
    }

    /// <summary>
    /// The cases cover the joining rules. Spanish 100 is "cien" alone but "ciento" before more
    /// digits. Portuguese puts "e" after the thousands only when the rest is below 100 or a whole
    /// hundred: 1012 is "mil e doze" and 1200 "mil e duzentos", but 1230 is "mil duzentos e
    /// trinta".
    /// </summary>
    [Theory]
    [InlineData(412, Texts.Lang.English, "four hundred and twelve")]
    [InlineData(1000, Texts.Lang.English, "one thousand")]
    [InlineData(1012, Texts.Lang.English, "one thousand and twelve")]
    [InlineData(7368, Texts.Lang.English, "seven thousand three hundred and sixty-eight")]
    [InlineData(9990, Texts.Lang.English, "nine thousand nine hundred and ninety")]
    [InlineData(100, Texts.Lang.Spanish, "cien")]
    [InlineData(1101, Texts.Lang.Spanish, "mil ciento uno")]
    [InlineData(2021, Texts.Lang.Spanish, "dos mil veintiuno")]
    [InlineData(5516, Texts.Lang.Spanish, "cinco mil quinientos dieciséis")]
    [InlineData(7368, Texts.Lang.Spanish, "siete mil trescientos sesenta y ocho")]
    [InlineData(9922, Texts.Lang.Spanish, "nueve mil novecientos veintidós")]
    [InlineData(100, Texts.Lang.Portuguese, "cem")]
    [InlineData(1100, Texts.Lang.Portuguese, "mil e cem")]
    [InlineData(1200, Texts.Lang.Portuguese, "mil e duzentos")]
    [InlineData(1012, Texts.Lang.Portuguese, "mil e doze")]
    [InlineData(1230, Texts.Lang.Portuguese, "mil duzentos e trinta")]
    [InlineData(2003, Texts.Lang.Portuguese, "dois mil e três")]
    [InlineData(7368, Texts.Lang.Portuguese, "sete mil trezentos e sessenta e oito")]
    [InlineData(5115, Texts.Lang.Portuguese, "cinco mil cento e quinze")]
    public void Numbers_are_written_in_words(int n, Texts.Lang lang, string words) =>
        Assert.Equal(words, Texts.NumberInWords(n, lang));

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_gate_number_has_its_own_words_without_gaps(Texts.Lang lang)
    {
        var seen = new HashSet<string>();
        for (int n = 1000; n <= 9999; n++)
        {
            var w = Texts.NumberInWords(n, lang);
            // Add returns false for words already seen, so two numbers that read alike fail at the
            // second one.
            Assert.True(seen.Add(w), $"{n} reads like another number: '{w}'");
            // A double space or a space at either end would mean that an empty part, such as zero
            // hundreds, was joined in.
            Assert.DoesNotContain("  ", w);
            Assert.Equal(w.Trim(), w);
        }
    }
}
