using Lineforce.Platform;
using Lineforce.Platform.Store;

namespace Lineforce.Tests.Store;

/// <summary>A real store file in a fresh temp folder, current for the test's thread.</summary>
public sealed class TempStore : IDisposable
{
    public TempStore()
    {
        Folder = Directory.CreateTempSubdirectory("lineforce-store-").FullName;
        Path = System.IO.Path.Combine(Folder, "store.db");
        Store = KeyValueStore.Open(Path);
        Prefs.Use(Store);
    }

    public string Folder { get; }
    public string Path { get; }
    public KeyValueStore Store { get; private set; }

    /// <summary>Closes and opens the file again, as a restart would.</summary>
    public KeyValueStore Reopen()
    {
        Store.Dispose();
        Store = KeyValueStore.Open(Path);
        Prefs.Use(Store);
        return Store;
    }

    public void Dispose()
    {
        Prefs.Use(null);
        Store.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Collects the log lines that mention <paramref name="needle"/> while alive. Other tests log too, at the
/// same time: a needle not unique to this test (a file path is) takes only the lines logged on this thread.</summary>
public sealed class LogCapture : IDisposable
{
    readonly string needle;
    readonly int? thread;
    readonly List<string> lines = new();

    public LogCapture(string needle, bool thisThreadOnly = false)
    {
        this.needle = needle;
        thread = thisThreadOnly ? Environment.CurrentManagedThreadId : null;
        Log.Written += OnLine;
    }

    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }

    void OnLine(string line)
    {
        if (thread is { } t && Environment.CurrentManagedThreadId != t) return;
        if (line.Contains(needle, StringComparison.Ordinal)) lock (lines) lines.Add(line);
    }

    public void Dispose() => Log.Written -= OnLine;
}

/// <summary>What another process reading a store's file sees now, past any store open on it.</summary>
public static class StoreFile
{
    public static long? Read(string path, string key)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM kv WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() is long v ? v : null;
    }
}
