using System.Globalization;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.UI;

/// <summary>
/// Every text of the game by key, one column per language; column 0 is the language every key has. A key with no
/// text in the chosen language shows column 0's, and an unknown key shows itself, so a missing translation never
/// blanks a screen.
/// </summary>
public sealed class StringTable
{
    readonly Dictionary<string, string?[]> rows;

    readonly Dictionary<string, string> byFirstColumn = new();

    public StringTable(IReadOnlyList<string> codes, IReadOnlyList<string> names, Dictionary<string, string?[]> rows)
    {
        if (codes.Count == 0 || codes.Count != names.Count) throw new ArgumentException("one code and one name per language, at least one");
        Codes = codes;
        Names = names;
        this.rows = rows;
        foreach (var (key, row) in rows)
            if (row[0] is { Length: > 0 } first) byFirstColumn.TryAdd(first, key);
    }

    /// <summary>The key whose column 0 is exactly this text, for screens written with their English texts.</summary>
    public string? KeyOf(string firstColumnText) => byFirstColumn.GetValueOrDefault(firstColumnText);

    public IReadOnlyList<string> Codes { get; }
    /// <summary>Each language's name in itself ("Español"), in column order.</summary>
    public IReadOnlyList<string> Names { get; }
    public IEnumerable<string> Keys => rows.Keys;
    public int LanguageCount => Codes.Count;

    public bool Has(string key, int language) =>
        rows.TryGetValue(key, out var row) && (uint)language < (uint)row.Length && !string.IsNullOrEmpty(row[language]);

    public string Get(string key, int language)
    {
        if (!rows.TryGetValue(key, out var row)) return key;
        if ((uint)language < (uint)row.Length && !string.IsNullOrEmpty(row[language])) return row[language]!;
        return row[0] ?? key;
    }
}

/// <summary>
/// The table and the language in use on this thread (the game's one thread; each test its own). Changing either
/// moves <see cref="Version"/> on, which every <see cref="LocalizedText"/> watches, so all open screens relabel at once.
/// </summary>
public static class Localization
{
    [ThreadStatic] static StringTable? table;
    [ThreadStatic] static int language, version;

    public static StringTable? Table
    {
        get => table;
        set { table = value; language = Clamp(language); version++; LocalizedText.RefreshAll(); }
    }

    /// <summary>The column in use; an index outside the table reads as column 0.</summary>
    public static int Language
    {
        get => language;
        set
        {
            int v = Clamp(value);
            if (v == language) return;
            language = v;
            version++;
            LocalizedText.RefreshAll();
        }
    }

    public static int Version => version;

    static int Clamp(int i) => table == null || (uint)i < (uint)table.LanguageCount ? Math.Max(0, i) : 0;

    public static string Get(string key) => table?.Get(key, language) ?? key;

    /// <summary>A text written in English, in the language in use when the table has it; otherwise as it is
    /// (names of weapons and outfits, numbers).</summary>
    public static string FromEnglish(string english) => table?.KeyOf(english) is { } key ? Get(key) : english;

    /// <summary>The text with {0}, {1}, … filled in; numbers are written the same in every language.</summary>
    public static string Format(string key, params object?[] args) => string.Format(CultureInfo.InvariantCulture, Get(key), args);
}

/// <summary>Keeps a label's text in the language in use: set from a key (and arguments) and set again the moment the language changes.</summary>
public sealed class LocalizedText : Component
{
    /// <summary>Every keyed label of one engine, shown or hidden, so a change of language reaches them all at once;
    /// it goes with its engine.</summary>
    sealed class Registry : IEngineSystem
    {
        public readonly List<LocalizedText> Keyed = new();
    }

    string key = "";
    object?[] args = [];
    int shown = -1;

    public Label? label;

    public string Key => key;

    /// <summary>Shows the key's text (filled with <paramref name="arguments"/>) now and after every change of language.</summary>
    public void Set(string textKey, params object?[] arguments)
    {
        key = textKey;
        args = arguments;
        if (!listed && !GameObject.IsPrototype)
        {
            (Engine.GetSystem<Registry>() ?? Engine.AddSystem(new Registry())).Keyed.Add(this);
            listed = true;
        }
        Refresh();
    }

    bool listed;

    internal static void RefreshAll()
    {
        if (!Scene.Engine.HasCurrent || Scene.Engine.Current.GetSystem<Registry>()?.Keyed is not { } keyed) return;
        for (int i = keyed.Count - 1; i >= 0; i--)
        {
            var t = keyed[i];
            if (t.Alive) t.Refresh();
            else { keyed.RemoveAt(i); t.listed = false; }
        }
    }

    protected internal override void OnCloned(Component source)
    {
        listed = false;
        label = null;
    }

    protected internal override void OnDestroy()
    {
        if (listed) Engine.GetSystem<Registry>()?.Keyed.Remove(this);
        listed = false;
    }

    void Refresh()
    {
        label ??= GetComponent<Label>();
        if (label == null || key.Length == 0) return;
        label.Text = args.Length == 0 ? Localization.Get(key) : Localization.Format(key, args);
        shown = Localization.Version;
    }

    // A label made inside a template is copied before anyone lists it; its copy catches up when shown.
    protected internal override void OnEnable()
    {
        if (!listed && key.Length > 0 && !GameObject.IsPrototype) Set(key, args);
        else if (shown != Localization.Version) Refresh();
    }

    /// <summary>Keys a label by the English text it was made with, when the table has that text; returns the label.</summary>
    public static Label BindEnglish(Label label)
    {
        if (Localization.Table?.KeyOf(label.Text) is { } key) Bind(label, key);
        return label;
    }

    /// <summary>Shows a text written in English (an item's name from the catalogue) in the language in use, and again after
    /// every change of language; a text the table does not have is shown as it is, and drops the label's earlier key.</summary>
    public static Label ShowEnglish(Label label, string english)
    {
        if (Localization.Table?.KeyOf(english) is { } key) Bind(label, key);
        else
        {
            label.GetComponent<LocalizedText>()?.Set("");
            label.Text = english;
        }
        return label;
    }

    /// <summary>Gives a label a key: it shows that text in every language from now on.</summary>
    public static LocalizedText Bind(Label label, string textKey, params object?[] arguments)
    {
        var l = label.GetComponent<LocalizedText>() ?? label.GameObject.AddComponent<LocalizedText>();
        l.label = label;
        // Translations run longer than the English they were laid out for.
        label.ShrinkToFit = true;
        l.Set(textKey, arguments);
        return l;
    }
}
