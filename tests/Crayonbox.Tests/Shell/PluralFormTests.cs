using System.Globalization;
using Crayonbox.Engine.Text;
using Crayonbox.Shell;
using NGettext;

namespace Crayonbox.Tests.Shell;

/// <summary>
/// Each shipped catalog picks the form of a counted message the way its language counts: msgfmt checks
/// that a catalog's Plural-Forms and its translations agree, not that the rule is the language's.
/// </summary>
public sealed class PluralFormTests
{
    // The form (msgstr[i]) for 0, 1, 2, 4, 5, 11, 12, 21, 22, 25 and 101.
    private static readonly long[] Counts = { 0, 1, 2, 4, 5, 11, 12, 21, 22, 25, 101 };

    public static TheoryData<string, int[]> Rules()
    {
        var oneOther = new[] { 1, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1 };
        // French and Brazilian Portuguese count zero as one.
        var zeroOne = new[] { 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1 };
        var slavic = new[] { 2, 0, 1, 1, 2, 2, 2, 0, 1, 2, 0 };
        var polish = new[] { 2, 0, 1, 1, 2, 2, 2, 2, 1, 2, 2 };
        var none = new int[Counts.Length];
        var data = new TheoryData<string, int[]>
        {
            { "de", oneOther }, { "es", oneOther }, { "it", oneOther }, { "nl", oneOther }, { "el", oneOther }, { "tr", oneOther },
            { "fr", zeroOne }, { "pt_BR", zeroOne },
            { "ru", slavic }, { "uk", slavic }, { "pl", polish },
            { "id", none }, { "vi", none }, { "zh_CN", none },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_count_picks_the_form_its_language_uses(string language, int[] forms)
    {
        using var stream = File.OpenRead(Words.MoPath(LanguageSetting.LocaleFolder, language));
        // Read as Words reads it: the rule is the catalog's Plural-Forms.
        var catalog = new Catalog(new NGettext.Loaders.MoAstPluralLoader(stream), CultureInfo.GetCultureInfo(language.Replace('_', '-')));
        var picked = Counts.Select(n => catalog.PluralRule.Evaluate(n)).ToArray();
        Assert.True(forms.SequenceEqual(picked),
            $"{language}: for {string.Join(", ", Counts)} the catalog picks forms {string.Join(", ", picked)}, the language {string.Join(", ", forms)}");
    }

    [Fact]
    public void Every_shipped_language_has_its_counting_rule_here()
    {
        var known = Rules().Select(r => (string)r[0]).ToHashSet();
        Assert.Equal(LanguageSetting.Available.Where(l => l != Words.English).Order(), known.Order());
    }
}
