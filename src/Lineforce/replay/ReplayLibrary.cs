using Lineforce.Platform;

namespace Lineforce.Replay;

/// <summary>One file in the replays folder as the list shows it.</summary>
/// <param name="Error">Why it cannot be played, when it cannot; it is still listed so the player can delete it.</param>
public sealed record ReplayEntry(string Path, bool Kept, ReplayHeader? Header, ReplaySummary? Summary, int Steps, string? Error);

/// <summary>
/// The replays folder in the data folder: a new file per match, the newest <see cref="Retained"/> kept and any
/// the player marked to keep (a ".keep" file beside it, so the mark survives whatever reads the replay).
/// </summary>
public sealed class ReplayLibrary(string folder)
{
    public const int Retained = 50;
    const string KeepMark = ".keep";

    public string Folder { get; } = folder;

    public static ReplayLibrary InDataFolder() => new(System.IO.Path.Combine(Platform.Device.AppPaths.DataFolder, "replays"));

    /// <summary>A file name that sorts by time and is not taken yet.</summary>
    public string NewPath(string mode, DateTime now)
    {
        string stem = $"{now:yyyy-MM-dd_HH-mm-ss}_{mode}";
        string path = System.IO.Path.Combine(Folder, stem + ReplayFormat.Extension);
        for (int n = 2; File.Exists(path); n++) path = System.IO.Path.Combine(Folder, $"{stem}-{n}{ReplayFormat.Extension}");
        return path;
    }

    /// <summary>The replay files, newest first (by name, which is the time they began).</summary>
    public string[] Files()
    {
        try
        {
            if (!Directory.Exists(Folder)) return [];
            var files = Directory.GetFiles(Folder, "*" + ReplayFormat.Extension);
            Array.Sort(files, (a, b) => string.CompareOrdinal(System.IO.Path.GetFileName(b), System.IO.Path.GetFileName(a)));
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"replays: cannot list {Folder} ({e.Message})");
            return [];
        }
    }

    public IReadOnlyList<ReplayEntry> List() => Files().Select(Entry).ToList();

    public ReplayEntry Entry(string path)
    {
        var file = ReplayReader.ReadForList(path, out string? error);
        return new ReplayEntry(path, IsKept(path), file?.Header, file?.Summary, file?.Steps ?? 0, error);
    }

    public static bool IsKept(string path) => File.Exists(path + KeepMark);

    public static void SetKept(string path, bool keep)
    {
        try
        {
            if (keep) File.WriteAllBytes(path + KeepMark, []);
            else File.Delete(path + KeepMark);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"replays: cannot mark {path} ({e.Message})"); }
    }

    public static bool Delete(string path)
    {
        try
        {
            File.Delete(path);
            File.Delete(path + KeepMark);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"replays: cannot delete {path} ({e.Message})");
            return false;
        }
    }

    /// <summary>Deletes the replays past the newest <paramref name="retained"/> that are not marked to keep; returns how many went.</summary>
    public int Prune(int retained = Retained, string? spare = null)
    {
        int seen = 0, gone = 0;
        foreach (var f in Files())
        {
            if (IsKept(f) || f == spare) continue;
            if (++seen > retained && Delete(f)) gone++;
        }
        return gone;
    }
}
