using Vaskelt.Engine.Localization;

namespace Vaskelt.Engine.Tests;

public class LocalizationTests
{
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
