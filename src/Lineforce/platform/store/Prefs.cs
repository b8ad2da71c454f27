namespace Lineforce.Platform.Store;

/// <summary>
/// The store the game reads and writes through. The host opens one store at boot and makes it
/// the process-wide one; a test makes its own store current for its thread only, so tests that
/// run in parallel never see each other's data.
/// </summary>
public static class Prefs
{
    [ThreadStatic] static KeyValueStore? threadStore;
    static KeyValueStore? globalStore;
    static int warnedNoStore;

    /// <summary>The store calls go to on this thread: the thread's own, else the process-wide one.</summary>
    public static KeyValueStore? Current => threadStore ?? Volatile.Read(ref globalStore);

    /// <summary>Makes <paramref name="store"/> current for the calling thread (null goes back to the process-wide one).</summary>
    public static void Use(KeyValueStore? store) => threadStore = store;

    /// <summary>Makes <paramref name="store"/> current for every thread without a store of its own.</summary>
    public static void UseGlobal(KeyValueStore? store) => Volatile.Write(ref globalStore, store);

    /// <summary>
    /// Boot: sets the data folder (when <paramref name="dataDir"/> is given), opens the log and the
    /// store there and makes the store the process-wide one. Never fails; see <see cref="KeyValueStore.Open"/>.
    /// </summary>
    /// <remarks>One game per data folder (see <see cref="DataFolderLock"/>): a second copy on a folder in use says so
    /// on standard error, leaves the first one's log alone and plays on a copy of the store that saves nothing, with
    /// <see cref="StoreProblem.InUse"/> for the window to tell.</remarks>
    public static KeyValueStore Boot(string? dataDir = null)
    {
        if (dataDir != null) Device.AppPaths.DataFolder = dataDir;
        string folder = Device.AppPaths.DataFolder;
        var folderLock = DataFolderLock.TryTake(folder, out bool inUse);
        if (inUse)
        {
            string why = $"another copy of the game is using the data folder {folder}";
            Console.Error.WriteLine($"lineforce: {why}; this one plays on a copy of its saved game and saves nothing (close the other to save)");
            var copy = KeyValueStore.OpenCopy(Device.AppPaths.StoreFile, why);
            UseGlobal(copy);
            return copy;
        }
        Log.OpenFile(Device.AppPaths.LogFile);
        var store = KeyValueStore.Open(Device.AppPaths.StoreFile);
        store.Holding(folderLock);
        UseGlobal(store);
        return store;
    }

    public static int GetInt(string key, int defaultValue = 0) => Current?.GetInt(key, defaultValue) ?? defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Current?.GetFloat(key, defaultValue) ?? defaultValue;
    public static string GetString(string key, string defaultValue = "") => Current?.GetString(key, defaultValue) ?? defaultValue;
    public static bool HasKey(string key) => Current?.HasKey(key) ?? false;

    public static void SetInt(string key, int value) { if (Store(key) is { } s) s.SetInt(key, value); }
    public static void SetFloat(string key, float value) { if (Store(key) is { } s) s.SetFloat(key, value); }
    public static void SetString(string key, string value) { if (Store(key) is { } s) s.SetString(key, value); }
    public static void DeleteKey(string key) { if (Store(key) is { } s) s.DeleteKey(key); }
    public static void DeleteAll() { if (Store("(all keys)") is { } s) s.DeleteAll(); }

    /// <summary>See <see cref="KeyValueStore.AddInt"/>; with no store open, nothing is stored and the sum is returned.</summary>
    public static int AddInt(string key, int delta, int defaultValue = 0, int floor = int.MinValue) =>
        Store(key) is { } s ? s.AddInt(key, delta, defaultValue, floor) : (int)Math.Clamp((long)defaultValue + delta, floor, int.MaxValue);

    /// <summary>See <see cref="KeyValueStore.Transaction"/>; with no store open the body just runs.</summary>
    public static void Transaction(Action body)
    {
        if (Current is { } s) s.Transaction(body);
        else body();
    }

    static KeyValueStore? Store(string key)
    {
        var s = Current;
        if (s == null && Interlocked.Exchange(ref warnedNoStore, 1) == 0)
            Log.Error($"store: no store is open; dropping the write of {key} and any later ones");
        return s;
    }
}
