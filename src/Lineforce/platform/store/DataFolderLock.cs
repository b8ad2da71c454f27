namespace Lineforce.Platform.Store;

/// <summary>
/// One game per data folder: a running game holds the lock file in its data folder for writing, alone, for as long
/// as it runs, and the system lets go of it however the game ends (a kill included), so no stale lock is left.
/// A second copy started on the same folder finds it held.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "lineforce.lock";

    readonly FileStream file;

    DataFolderLock(FileStream file) => this.file = file;

    /// <summary>Takes the lock of <paramref name="folder"/>. Null with <paramref name="inUse"/> set when another
    /// process holds it; null without when it cannot be taken at all (a folder that cannot be written: the store
    /// finds that out for itself and saves nothing either way).</summary>
    public static DataFolderLock? TryTake(string folder, out bool inUse)
    {
        inUse = false;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // Alone: the runtime takes an exclusive advisory lock on the file for this (flock on Unix).
            // Nothing is written into it: the hold is the lock, and a full disk cannot take it away.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            return new DataFolderLock(file);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            inUse = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // Windows reports a sharing or lock violation; Unix the errno of the refused flock, EWOULDBLOCK.
    static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose() => file.Dispose();
}
