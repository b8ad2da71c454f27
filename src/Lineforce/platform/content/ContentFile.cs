using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lineforce.Platform.Content;

/// <summary>A content file that cannot be used; the message names the file, the field and what was expected.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>Reads the JSON content files shipped next to the executable, strictly: unknown or missing fields are errors.</summary>
public static class ContentFile
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
        // A field given twice is a slip whichever one was meant.
        AllowDuplicateProperties = false,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>The folder the content files are read from: next to the executable, or LINEFORCE_CONTENT when set
    /// (modders and the tests that check broken files point it at a folder of their own).</summary>
    public static string Root { get; set; } =
        Environment.GetEnvironmentVariable("LINEFORCE_CONTENT") is { Length: > 0 } folder ? folder : Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The largest content file read; the biggest shipped one (a font) is under 1 MB.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    public static T Load<T>(string relativePath)
    {
        byte[] bytes = ReadBytes(relativePath);
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new ContentException($"{Shown(relativePath)}: is not UTF-8 text"); }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return Parse<T>(text, relativePath);
    }

    /// <summary>The whole of a content file, which must be a regular file (through links) of at most
    /// <see cref="MaxBytes"/>: a FIFO would wait for ever, a device or a growing file never end.</summary>
    public static byte[] ReadBytes(string relativePath)
    {
        string path = Path.Combine(Root, relativePath);
        var facts = Device.FileFacts.Of(path, followLinks: true);
        if (facts.Kind == Device.FileKind.Missing) throw new ContentException($"{Shown(relativePath)}: cannot be read (there is no such file)");
        if (facts.Kind != Device.FileKind.Regular)
            throw new ContentException($"{Shown(relativePath)}: cannot be read (it is {Device.FileFacts.Describe(facts.Kind)}, not a regular file)");
        if (facts.Size > MaxBytes) throw new ContentException($"{Shown(relativePath)}: is {facts.Size} bytes, more than the {MaxBytes} a content file may have");
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var buffer = new byte[Math.Min(facts.Size, MaxBytes) + 1];
            int read = 0, n;
            while (read < buffer.Length && (n = file.Read(buffer, read, buffer.Length - read)) > 0) read += n;
            // Grown since it was looked at: still no more than the cap.
            if (read > MaxBytes) throw new ContentException($"{Shown(relativePath)}: is more than the {MaxBytes} bytes a content file may have");
            return buffer[..read];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{Shown(relativePath)}: cannot be read ({e.Message})");
        }
    }

    public static T Parse<T>(string json, string name)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new ContentException($"{Shown(name)}: is empty (expected {Describe(typeof(T))})");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{Shown(name)}: {Field(e.Path)}{Explain(e)}");
        }
    }

    /// <summary>Fails with the file and the field named unless <paramref name="ok"/>.</summary>
    public static void Check(bool ok, string file, string field, string expected)
    {
        if (!ok) throw new ContentException($"{Shown(file)}: field '{field}': expected {expected}");
    }

    /// <summary>Fails with the file and the field named unless <paramref name="value"/> lies from <paramref name="min"/>
    /// to <paramref name="max"/>; NaN and the infinities never do. Every tuning number has such a range, so a typo
    /// such as 1e30 stops the game at start instead of breaking play.</summary>
    public static void Range(float value, float min, float max, string file, string field, string what = "a number")
    {
        if (!(value >= min && value <= max)) OutOfRange(Invariant(value), Invariant(min), Invariant(max), file, field, what);
    }

    public static void Range(int value, int min, int max, string file, string field, string what = "a whole number")
    {
        if (value < min || value > max) OutOfRange(Invariant(value), Invariant(min), Invariant(max), file, field, what);
    }

    static string Invariant(IFormattable n) => n.ToString(null, System.Globalization.CultureInfo.InvariantCulture);

    static void OutOfRange(string value, string min, string max, string file, string field, string what) =>
        throw new ContentException($"{Shown(file)}: field '{field}': expected {what} from {min} to {max} (found {value})");

    /// <summary><see cref="Range"/> for each of exactly <paramref name="count"/> numbers, such as the parts of a point.</summary>
    public static void Ranges(float[] values, int count, float min, float max, string file, string field, string what = "numbers")
    {
        Check(values.Length == count, file, field, $"{count} numbers (found {values.Length})");
        for (int i = 0; i < count; i++) Range(values[i], min, max, file, $"{field}[{i}]", what);
    }

    internal static string Shown(string relativePath) => "content/" + relativePath.Replace('\\', '/');

    static string Field(string? path) => string.IsNullOrEmpty(path) || path == "$" ? "" : $"field '{path.TrimStart('$', '.')}': ";

    static string Explain(JsonException e)
    {
        string m = e.Message;
        string where = e.LineNumber is long line ? $" (line {line + 1}, column {e.BytePositionInLine + 1})" : "";
        if (m.Contains("missing required properties", StringComparison.Ordinal))
        {
            int i = m.IndexOf("including: ", StringComparison.Ordinal);
            return $"missing field {(i >= 0 ? m[(i + 11)..].TrimEnd('.') : "")}{where}";
        }
        if (m.Contains("could not be mapped", StringComparison.Ordinal)) return $"unknown field{where}";
        if (m.StartsWith("Duplicate propert", StringComparison.Ordinal)) return $"the key '{LastKey(e.Path)}' is given twice{where}";
        if (m.Contains("could not be converted", StringComparison.Ordinal))
        {
            int i = m.IndexOf("converted to ", StringComparison.Ordinal);
            return $"wrong type, expected {Friendly(m, i)}{where}";
        }
        if (m.Contains("null", StringComparison.Ordinal) && m.Contains("non-nullable", StringComparison.Ordinal)) return $"must not be null{where}";
        return $"not valid JSON: {FirstSentence(m)}{where}";
    }

    // The last member of a path such as $[0].price or $['menu.play'].
    static string LastKey(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        if (path.EndsWith("']", StringComparison.Ordinal))
        {
            int open = path.LastIndexOf("['", StringComparison.Ordinal);
            return open >= 0 ? path[(open + 2)..^2] : path;
        }
        return path[(path.LastIndexOf('.') + 1)..];
    }

    static string Friendly(string message, int at)
    {
        if (at < 0) return "another type";
        string t = message[(at + 13)..];
        int end = t.IndexOf(". ", StringComparison.Ordinal);
        if (end >= 0) t = t[..end];
        return t switch
        {
            "System.Int32" => "an integer",
            "System.Single" or "System.Double" => "a number",
            "System.String" => "a text",
            "System.Boolean" => "true or false",
            _ when t.StartsWith("System.Collections.Generic.List", StringComparison.Ordinal) || t.EndsWith("[]", StringComparison.Ordinal) => "a list",
            _ => t.Split('.')[^1],
        };
    }

    static string FirstSentence(string m)
    {
        int i = m.IndexOf(". ", StringComparison.Ordinal);
        return i >= 0 ? m[..i] : m.TrimEnd('.');
    }

    static string Describe(Type t) => t.IsArray || t.IsGenericType ? "a list" : "an object";
}
