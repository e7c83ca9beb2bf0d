/*
 * Checks the two lookups of LanguageUtils: GetLanguage turns a region code into a Language value,
 * and RegionToGoogleLanguage turns it into an English language name. They treat an unknown code
 * differently, the first falling back silently to English and the second logging an error and
 * handing the code back. The last test compares both over Constant.RegionList.
 */
using GameMain;
using Main;
using Platform.Engine;
using Platform.Framework;
using Shell;

namespace ShellTests.Launcher;

[Collection("Engine")]
public sealed class LanguageUtilsTests : LauncherTestBase
{
    /// <summary>
    /// Codes are matched exactly: lower case br and US with a leading space fall through to
    /// English, as do the empty text and null. GB and AZ also end there, although UK has an entry.
    /// </summary>
    [Theory]
    [InlineData("CN", Language.ChineseSimplified)]
    [InlineData("EC", Language.Spanish)]
    [InlineData("UY", Language.Spanish)]
    [InlineData("UK", Language.English)]
    [InlineData("PK", Language.Urdu)]
    [InlineData("PH", Language.Tagalog)]
    [InlineData("BR", Language.Portuguese)]
    [InlineData("IQ", Language.Arabic)]
    [InlineData("GB", Language.English)]
    [InlineData("AZ", Language.English)]
    [InlineData("br", Language.English)]
    [InlineData(" US", Language.English)]
    [InlineData("", Language.English)]
    [InlineData(null, Language.English)]
    public void The_language_of_a_region_and_English_for_any_other(string? region, Language language)
    {
        Assert.Equal(language, LanguageUtils.GetLanguage(region));
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// AZ has a name here but falls back to English in GetLanguage, and CN gives Chinese, not the
    /// enum name ChineseSimplified.
    /// </summary>
    [Theory]
    [InlineData("AZ", "Azerbaijani")]
    [InlineData("CN", "Chinese")]
    [InlineData("MX", "Spanish")]
    [InlineData("UK", "English")]
    public void The_English_name_of_a_regions_language(string region, string name)
    {
        Assert.Equal(name, LanguageUtils.RegionToGoogleLanguage(region));
        Assert.Empty(Log.Entries);
    }

    [Theory]
    [InlineData("EC", "不支持的地区: EC")]
    [InlineData("GB", "不支持的地区: GB")]
    [InlineData("us", "不支持的地区: us")]
    [InlineData(null, "不支持的地区: ")]
    public void A_region_without_a_name_is_logged_and_returned_unchanged(string? region, string logged)
    {
        Assert.Equal(region, LanguageUtils.RegionToGoogleLanguage(region));
        Assert.Equal(logged, Assert.Single(Log.Entries, e => e.Level == LogLevel.Error).Message);
    }

    [Fact]
    public void Both_tables_agree_on_every_accepted_region_except_the_four_missing_Spanish_ones()
    {
        var missing = new[] { "EC", "DO", "UY", "CO" };
        foreach (var region in Constant.RegionList)
        {
            var name = LanguageUtils.RegionToGoogleLanguage(region);
            if (missing.Contains(region))
            {
                Assert.Equal(region, name);
                Assert.Equal(Language.Spanish, LanguageUtils.GetLanguage(region));
            }
            else
            {
                // The name must equal the enum member's text, so renaming a Language member would
                // break this match.
                Assert.Equal(LanguageUtils.GetLanguage(region).ToString(), name);
            }
        }

        // One entry for each missing region, which also shows that GetLanguage and the successful
        // lookups log nothing.
        Assert.Equal(missing.Length, Log.Entries.Count);
    }
}
