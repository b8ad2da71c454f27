using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lineforce.Match;

/// <summary>
/// Where the autoplay report goes and how it is written. The path is tried before the first match, so a
/// long run never ends with results that cannot be kept; a number that is not finite is written as null.
/// </summary>
public static class AutoplayReport
{
    /// <summary>Why <paramref name="path"/> cannot take the report, or null when it can (tried by opening it).</summary>
    public static string? CannotWrite(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        if (Directory.Exists(full)) return "it is a folder";
        string? folder = Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder)) return $"the folder {folder} does not exist";
        bool existed = File.Exists(full);
        try
        {
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    /// <summary>The report as indented JSON; <paramref name="nonFinite"/> counts the numbers written as null.</summary>
    public static string Serialize(object report, out int nonFinite)
    {
        var counter = new NonFiniteCounter();
        string json = JsonSerializer.Serialize(report, Options(indented: true, counter));
        nonFinite = counter.Count;
        return json;
    }

    /// <summary>Serializer options that write a number that is not finite as null and count it in <paramref name="counter"/>.</summary>
    public static JsonSerializerOptions Options(bool indented, NonFiniteCounter counter) => new()
    {
        WriteIndented = indented,
        IncludeFields = true,
        Converters = { new FiniteDouble(counter), new FiniteSingle(counter) },
    };

    /// <summary>Writes through a file beside the target, so a run stopped midway never leaves half a report.</summary>
    public static void Write(string path, string json) => Write(path, stream =>
    {
        using var text = new StreamWriter(stream);
        text.Write(json);
    });

    /// <inheritdoc cref="Write(string, string)"/>
    public static void Write(string path, Action<Stream> write)
    {
        string partial = path + ".partial";
        using (var file = File.Create(partial)) write(file);
        File.Move(partial, path, overwrite: true);
    }

    public sealed class NonFiniteCounter { public int Count; }

    sealed class FiniteDouble(NonFiniteCounter counter) : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetDouble();

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
        {
            if (double.IsFinite(value)) writer.WriteNumberValue(value);
            else { counter.Count++; writer.WriteNullValue(); }
        }
    }

    sealed class FiniteSingle(NonFiniteCounter counter) : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetSingle();

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
        {
            if (float.IsFinite(value)) writer.WriteNumberValue(value);
            else { counter.Count++; writer.WriteNullValue(); }
        }
    }
}
