/*
 * Checks the shipped text table, the rules by which GameTexts.Check refuses a broken one, and the
 * lookups that fall back to English. Some tests go through the table from GameTexts.Load, where a
 * language is an index and 0 is English; others read the raw rows in Shipped. One test scans the
 * game's source for key literals and compares them with those rows. Only the test of filled blanks
 * changes the static Localization state.
 */
using System.Text.RegularExpressions;
using Lineforce.Daily;
using Lineforce.Platform.Content;
using Lineforce.Platform.UI;
using Lineforce.Screens;

namespace Lineforce.Tests.Content;

public class StringsTableTests
{
    /// <summary>
    /// The rows as the file has them. Table lookups answer with English when a translation is
    /// missing, so gaps can only be seen here.
    /// </summary>
    static readonly GameTexts.TextsFile Shipped = ContentFile.Load<GameTexts.TextsFile>(GameTexts.File);

    [Fact]
    public void Every_language_has_every_text_with_the_same_blanks_and_in_characters_the_font_draws()
    {
        var table = GameTexts.Load();
        Assert.True(table.LanguageCount >= 4, "English and at least three more");
        Assert.Equal("en", table.Codes[0]);
        var drawable = Ui.FontCodepoints.ToHashSet();
        var missing = new List<string>();
        foreach (var (key, row) in Shipped.texts)
            foreach (var code in table.Codes)
            {
                // An empty text counts as missing. Gaps are gathered and reported together at the
                // end, while the other checks stop at the first failure.
                if (!row.TryGetValue(code, out var text) || text.Length == 0) { missing.Add($"{key}.{code}"); continue; }
                // Runes join surrogate pairs, so a character above 0xFFFF is compared as one code
                // point. A line break needs no glyph.
                var undrawable = text.EnumerateRunes().Where(r => r.Value != '\n' && !drawable.Contains(r.Value)).ToList();
                Assert.True(undrawable.Count == 0, $"{key}.{code}: the font has no {string.Join(" ", undrawable)}");
                Assert.Equal(Blanks(row["en"]), Blanks(text));
            }
        Assert.True(missing.Count == 0, "untranslated: " + string.Join(", ", missing));
        // Each language is named in itself, and no two alike.
        Assert.Equal(table.Names.Count, table.Names.Distinct().Count());
    }

    /// <summary>
    /// Sorted, because translations may order their blanks differently: "{1} of {0}" and "{0}/{1}"
    /// both give "{0},{1}". Repeated blanks count.
    /// </summary>
    static string Blanks(string s) => string.Join(",", Regex.Matches(s, @"\{\d+\}").Select(m => m.Value).Order());

    // The game's own wording, which English must keep exactly.
    [Theory]
    [InlineData("hud.you", "You")]
    [InlineData("hud.fight", "Fight!")]
    [InlineData("hud.levelCompleted", "Level Completed!")]
    [InlineData("hud.levelFailed", "Level Failed!")]
    [InlineData("result.win", "You Win")]
    [InlineData("result.loseBig", "You Lose!")]
    [InlineData("weapon.none", "No Weapon")]
    [InlineData("taunt.1", "You got'em")]
    [InlineData("taunt.7", "Master of stickman")]
    [InlineData("ads.noNetwork", "No, Network Available")]
    [InlineData("ads.noVideo", "Sorry,No Video Available")]
    [InlineData("ads.noInternet", "Sorry,No Internet Connection")]
    [InlineData("ads.rewarded", "Rewarded Ad Showed Give Reward")]
    [InlineData("store.savingPaused", StoreNotice.SavingPaused)]
    [InlineData("store.setAside", StoreNotice.SaveSetAside)]
    [InlineData("store.notSaving", StoreNotice.NotSaving)]
    [InlineData("store.savingResumed", StoreNotice.SavingResumed)]
    public void English_holds_the_games_texts_exactly(string key, string english) =>
        Assert.Equal(english, GameTexts.Load().Get(key, 0));

    /// <summary>
    /// The same wording is held in the daily settings and in the text table, so a change to one
    /// must be made in the other.
    /// </summary>
    [Fact]
    public void The_missions_English_is_the_daily_files_own()
    {
        var table = GameTexts.Load();
        foreach (var kind in DailySettings.Load().missions)
            Assert.Equal(kind.text, table.Get("mission." + kind.type, 0));
    }

    /// <summary>
    /// The numbers are positions in the file's language list, so reordering that list breaks these
    /// rows.
    /// </summary>
    [Theory]
    [InlineData("result.damage", 0, "Deal 12 damage")]
    [InlineData("result.damage", 3, "12 Schaden verursacht")]
    [InlineData("hud.enemy", 2, "Ennemi 12")]
    public void Blanks_are_filled_with_plain_numbers(string key, int language, string expected)
    {
        Localization.Table = GameTexts.Load();
        Localization.Language = language;
        // The language is static, so it goes back to English even when the assertion fails.
        try { Assert.Equal(expected, Localization.Format(key, 12)); }
        finally { Localization.Language = 0; }
    }

    [Fact]
    public void A_text_missing_in_a_language_shows_the_English_and_an_unknown_key_shows_itself()
    {
        var table = GameTexts.Check(new GameTexts.TextsFile
        {
            languages = [new() { code = "en", name = "English" }, new() { code = "es", name = "Español" }],
            texts = new() { ["a"] = new() { ["en"] = "Play", ["es"] = "Jugar" }, ["b"] = new() { ["en"] = "Shop" } },
        }, GameTexts.File);
        Assert.Equal("Jugar", table.Get("a", 1));
        Assert.Equal("Shop", table.Get("b", 1));
        // Index 9 is past the two languages and is answered in English, not with an exception.
        Assert.Equal("Shop", table.Get("b", 9));
        Assert.Equal("nowhere", table.Get("nowhere", 1));
    }

    /// <summary>
    /// Each row breaks one rule: English comes first, codes are not repeated, each text has
    /// English, codes are declared, and blanks match the English ones. The second string is the
    /// path the message must contain.
    /// </summary>
    [Theory]
    [InlineData("""{ "languages": [{ "code": "es", "name": "Español" }], "texts": {} }""", "languages[0].code")]
    [InlineData("""{ "languages": [{ "code": "en", "name": "English" }, { "code": "en", "name": "Again" }], "texts": {} }""", "languages[1].code")]
    [InlineData("""{ "languages": [{ "code": "en", "name": "English" }], "texts": { "a": { "es": "Hola" } } }""", "texts.a.en")]
    [InlineData("""{ "languages": [{ "code": "en", "name": "English" }], "texts": { "a": { "en": "Hi", "xx": "?" } } }""", "texts.a.xx")]
    [InlineData("""{ "languages": [{ "code": "en", "name": "English" }, { "code": "es", "name": "Español" }], "texts": { "a": { "en": "Level {0}", "es": "Nivel" } } }""", "texts.a.es")]
    [InlineData("""{ "languages": [{ "code": "en", "name": "English" }, { "code": "es", "name": "Español" }], "texts": { "a": { "en": "Level {0}", "es": "Nivel {0" } } }""", "texts.a.es")]
    public void A_broken_table_names_the_file_and_the_field(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => GameTexts.Check(ContentFile.Parse<GameTexts.TextsFile>(json, GameTexts.File), GameTexts.File));
        Assert.Contains("content/texts/strings.json", e.Message);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void Every_key_the_code_asks_for_is_in_the_table()
    {
        // Keys are written as string literals at their call sites; a typo would show the key itself on screen.
        var root = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Lineforce");
        // Five folders up from the test's output folder is the repository root. A changed output
        // layout fails here and shows the path.
        Assert.True(Directory.Exists(root), root);
        var asked = new HashSet<string>();
        // Finds quoted keys with a listed prefix and a name of letters only, so "hud.you" is
        // checked but "taunt.1" or a key joined from pieces is not. The lookahead keeps out file
        // names such as "daily.json".
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
            foreach (System.Text.RegularExpressions.Match m in Regex.Matches(File.ReadAllText(file), @"""((?:menu|options|privacy|rate|exit|pause|pregame|weapon|hud|result|title|ads|shop|daily|reward|continue|store|share)\.(?!json\b|png\b)[A-Za-z]+)"""))
                asked.Add(m.Groups[1].Value);
        // Without this, a pattern that matched nothing would let the test pass.
        Assert.NotEmpty(asked);
        var unknown = asked.Where(k => !Shipped.texts.ContainsKey(k)).ToList();
        Assert.True(unknown.Count == 0, "not in the table: " + string.Join(", ", unknown));
    }
}
