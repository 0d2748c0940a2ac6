/*
 * Checks a tab-separated term table in two ways: by direct lookups in a table parsed from a
 * string, and through a UI label bound to a term while the current language changes. The lookups
 * share one static table that they only read, so their order does not matter. The label test swaps
 * the static table of the whole process and puts the old one back in a finally block, which is why
 * its collection may not run beside other tests.
 */
using Vaskelt.Engine.Localization;

namespace Vaskelt.Engine.Tests;

public class LocalizationTests
{
    /// <summary>
    /// In the Lines row the text holds a backslash and an n, which the parser must turn into a line
    /// break; a real break there would end the row.
    /// </summary>
    private static readonly TermTable Table = TermTable.Parse(
        "Term\tEnglish\tRussian\n# comment\nHello\tHello\tПривет\nOnlyEnglish\tOnly\t\nLines\tOne\\nTwo\tРаз\n");

    [Theory]
    [InlineData("Hello", 0, "Hello")]
    [InlineData("Hello", 1, "Привет")]
    [InlineData("OnlyEnglish", 1, "Only")]   // an empty cell falls back to the first language
    [InlineData("Lines", 0, "One\nTwo")]
    [InlineData("Missing", 0, null)]
    public void Translates_with_fallback(string term, int language, string? expected) =>
        Assert.Equal(expected, Table.Translate(term, language));

    [Fact]
    public void Languages_come_from_the_header() => Assert.Equal(["English", "Russian"], Table.Languages);
}

/// <summary>Switches the process-wide language, so it runs alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CurrentLanguageCollection
{
    public const string Name = "Current language";
}

[Collection(CurrentLanguageCollection.Name)]
public class TermLabelTests
{
    [Fact]
    public void A_term_label_follows_every_switch_until_it_is_given_a_text_of_its_own()
    {
        var table = Localization.Localization.Table;
        try
        {
            Localization.Localization.Table = TermTable.Parse("Term\tEnglish\tRussian\nLanguage_Code\ten\tru\nHello\tHello\tПривет\n");
            var label = new Vaskelt.Engine.UI.Label { Term = "Hello" };
            Assert.Equal("Hello", label.Text);
            Localization.Localization.CurrentLanguage = "Russian";
            Assert.Equal("Привет", label.Text);
            Assert.Equal("Привет", label.PlainText);
            // Giving the label its own text also clears Term, so the switch back to English finds
            // nothing to translate and 42 stays.
            label.Text = "42";
            Localization.Localization.CurrentLanguage = "English";
            Assert.Equal("42", label.Text);
            Assert.Null(label.Term);

            // The system's locale picks the language by its code; one not offered picks none.
            Assert.Equal("Russian", Localization.Localization.LanguageForLocale("ru_RU.UTF-8"));
            Assert.Equal("English", Localization.Localization.LanguageForLocale("en-GB"));
            Assert.Null(Localization.Localization.LanguageForLocale("fr_FR"));
            Assert.Null(Localization.Localization.LanguageForLocale("C.UTF-8"));
        }
        finally
        {
            Localization.Localization.Table = table;
        }
    }
}
