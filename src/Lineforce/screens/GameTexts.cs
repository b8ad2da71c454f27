/*
 * Loads the table of translated strings and refuses one that could break at run time. Load reads
 * the JSON and passes it to Check, which numbers the languages in file order and turns each text's
 * code-to-string map into a row of cells indexed by those numbers. Placeholders and Formats
 * compare the blanks of each translation with the English text. The resulting StringTable gets the
 * codes, the names and the rows, all in the same language order.
 */
using System.Text.RegularExpressions;
using Lineforce.Platform.Content;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>The strings table as authored in content/texts/strings.json, checked at load.</summary>
public static partial class GameTexts
{
    public const string File = "texts/strings.json";
    public const string English = "en";

    public sealed class LanguageEntry
    {
        public required string code;
        public required string name;
    }

    public sealed class TextsFile
    {
        public required List<LanguageEntry> languages;
        public required Dictionary<string, Dictionary<string, string>> texts;
    }

    public static StringTable Load() => Check(ContentFile.Load<TextsFile>(File), File);

    public static StringTable Check(TextsFile f, string file)
    {
        ContentFile.Check(f.languages.Count > 0 && f.languages[0].code == English, file, "languages[0].code", $"\"{English}\": English comes first and is the fallback");
        // Maps a language code to its position in the list, which is also the cell index in each
        // row.
        var column = new Dictionary<string, int>();
        for (int i = 0; i < f.languages.Count; i++)
        {
            var l = f.languages[i];
            // TryAdd does the duplicate test and the numbering in one step: it returns false for a
            // code already present.
            ContentFile.Check(l.code.Length > 0 && column.TryAdd(l.code, i), file, $"languages[{i}].code", "a code used by no other language");
            ContentFile.Check(l.name.Length > 0, file, $"languages[{i}].name", "the language's name in itself");
        }
        var rows = new Dictionary<string, string?[]>();
        foreach (var (key, row) in f.texts)
        {
            ContentFile.Check(row.TryGetValue(English, out var english) && english.Length > 0, file, $"texts.{key}.{English}", "the English text");
            var wanted = Placeholders(english!);
            // A language missing from the row leaves its cell null, and that is accepted; English
            // can't be missing because of the check above.
            var cells = new string?[f.languages.Count];
            foreach (var (code, text) in row)
            {
                ContentFile.Check(column.TryGetValue(code, out int c), file, $"texts.{key}.{code}", "one of the codes under languages");
                // A translation must fill the same blanks, or formatting it would fail or lose a number.
                ContentFile.Check(Placeholders(text).SetEquals(wanted) && Formats(text, wanted.Count), file, $"texts.{key}.{code}",
                    wanted.Count == 0 ? "a text without {0}-style blanks" : $"a text with the blanks {string.Join(" ", wanted.Order().Select(n => "{" + n + "}"))}");
                cells[c] = text;
            }
            rows[key] = cells;
        }
        return new StringTable(f.languages.Select(l => l.code).ToList(), f.languages.Select(l => l.name).ToList(), rows);
    }

    /// <summary>
    /// Collects the distinct blank numbers, so order and repetition don't matter: "{1} of {0}, {0}"
    /// gives 0 and 1.
    /// </summary>
    static HashSet<int> Placeholders(string text) => Blank().Matches(text).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();

    static bool Formats(string text, int count)
    {
        // A trial run that catches stray braces. At least ten arguments are supplied because
        // numbers may have gaps: "{0} {2}" has two blanks but needs three arguments.
        try { _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, new object[Math.Max(count, 10)]); return true; }
        catch (FormatException) { return false; }
    }

    [GeneratedRegex(@"\{(\d+)\}")]
    private static partial Regex Blank();
}
