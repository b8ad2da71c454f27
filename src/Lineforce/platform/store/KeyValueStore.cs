using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lineforce.Platform.Store;

/// <summary>Why writes are not reaching the store's file; <see cref="None"/> while they are.</summary>
public enum StoreProblem
{
    None,
    /// <summary>Another program holds the file locked. While the store is persistent the writes wait in memory and are
    /// saved as soon as it lets go; at opening it may have kept the store from being read at all.</summary>
    Locked,
    ReadOnly,
    DiskFull,
    DiskError,
    /// <summary>The data folder cannot be made.</summary>
    NoFolder,
    /// <summary>Another copy of the game is running on the same data folder: this one plays on a copy and saves nothing.</summary>
    InUse,
}

/// <summary>
/// A flat map from text keys to an int, a float or a text, kept in one SQLite file.
/// Every call goes to the file at once, and a write that returned is committed (WAL, one transaction per write,
/// or one for all the writes of a <see cref="Transaction"/>), so it survives the process being killed right after,
/// unless another program holds the file locked or the disk is full (see <see cref="IsWaiting"/>). A key holds one value of one kind: writing it in another kind replaces it;
/// reading it as another kind gives the value when it converts exactly (the text "5000" as the int 5000),
/// else the caller's default, logged once per key.
/// </summary>
/// <remarks>
/// Opening never fails, and neither do reads and writes: a file that is not a readable store is moved aside and a
/// fresh one made; a store that cannot be written (read-only file or folder) is copied whole into memory so this run
/// still plays consistently on the player's progress. A lock held by another program is waited for (the busy
/// timeout); past it, or on a full disk, the writes wait in memory, a timer tries again every quarter second, and
/// closing tries once more. A disk already full at opening leaves the store in memory on a copy of the file, and
/// the file is tried again every two seconds; once it takes every value this run knows, the store is back on it.
/// The values this run knows are also kept in memory: they answer while the file cannot, and go into the new file
/// when a damaged one is set aside during a run, so nothing the player had is lost.
/// Calls are serialised by a lock, so one store can be shared between threads.
/// </remarks>
public sealed class KeyValueStore : IDisposable
{
    const int KindInt = 0, KindFloat = 1, KindText = 2;

    // Primary SQLite result codes that matter here.
    const int SqliteReadOnly = 8, SqliteIoErr = 10, SqliteCorrupt = 11, SqliteFull = 13,
        SqliteCantOpen = 14, SqliteNotADb = 26, SqlitePerm = 3, SqliteError = 1, SqliteBusy = 5, SqliteLocked = 6;

    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(5);
    static readonly TimeSpan RetryEvery = TimeSpan.FromMilliseconds(250);

    readonly object gate = new();
    readonly int busyMs;
    SqliteConnection connection = null!;
    sqlite3_stmt selectStmt = null!, upsertStmt = null!, deleteStmt = null!;
    bool disposed;

    // Every value of the store as this run knows it: read at opening, changed by every write.
    readonly Dictionary<string, Cell> known = new(StringComparer.Ordinal);
    // Keys changed while the file was locked or full, still to be saved; waitingClear: a delete-all comes first.
    // deferred: writes wait in memory (for a lock to go or for room) and a timer retries them.
    readonly HashSet<string> waiting = new(StringComparer.Ordinal);
    bool waitingClear, deferred;
    Timer? retry;
    // A store that fell back to memory for want of room tries the file again now and then (see TryReopen).
    Timer? reopen;
    // The open transaction: how deep, whether the file's own is open, and the keys it changed.
    int depth;
    bool fileTransaction;
    readonly HashSet<string> transactionKeys = new(StringComparer.Ordinal);
    bool transactionClear;
    readonly HashSet<string> warnedKeys = new(StringComparer.Ordinal);
    int statusVersion;

    KeyValueStore(string path, TimeSpan busyTimeout)
    {
        Path = path;
        busyMs = (int)Math.Clamp(busyTimeout.TotalMilliseconds, 0, int.MaxValue);
    }

    /// <summary>The file this store was opened on.</summary>
    public string Path { get; }

    /// <summary>False when writes only live in memory for this run, because the file cannot be written.</summary>
    public bool IsPersistent { get; private set; }

    /// <summary>Where an unreadable file was moved, if that happened while this store was open.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Why writes are not reaching the file now (see <see cref="StoreProblem"/>).</summary>
    public StoreProblem Problem { get; private set; }

    /// <summary>True while writes wait in memory to be saved: for another program to let go of the file, or for room
    /// on a full disk (the store then tries the file again now and then, even one it could not open at start).</summary>
    public bool IsWaiting { get { lock (gate) return deferred || reopen != null; } }

    /// <summary>Changes whenever <see cref="IsPersistent"/>, <see cref="SetAsidePath"/>, <see cref="Problem"/> or
    /// <see cref="IsWaiting"/> may have changed; the retry timer changes it from its own thread.</summary>
    public int StatusVersion => Volatile.Read(ref statusVersion);

    /// <summary>Opens (or creates) the store at <paramref name="path"/>, creating its folder.</summary>
    /// <param name="busyTimeout">How long a call waits for another program's lock before its writes wait in memory.</param>
    public static KeyValueStore Open(string path, TimeSpan? busyTimeout = null)
    {
        path = System.IO.Path.GetFullPath(path);
        var store = new KeyValueStore(path, busyTimeout ?? DefaultBusyTimeout);
        store.Connect();
        return store;
    }

    /// <summary>A store in memory holding a copy of what the file at <paramref name="path"/> holds, which is never
    /// written: for a second copy of the game on a data folder that another one is using.</summary>
    public static KeyValueStore OpenCopy(string path, string reason)
    {
        path = System.IO.Path.GetFullPath(path);
        var store = new KeyValueStore(path, DefaultBusyTimeout);
        store.FallBackToMemory(reason, StoreProblem.InUse, copyFile: true, keepKnown: false);
        return store;
    }

    // --- reads and writes -------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0) => Read(key, defaultValue, "a whole number", AsInt);

    public float GetFloat(string key, float defaultValue = 0f) => Read(key, defaultValue, "a number", AsFloat);

    public string GetString(string key, string defaultValue = "") => Read(key, defaultValue, "a text", AsText);

    public void SetInt(string key, int value) => Write(key, new Cell(CellType.Int, value, 0, null));

    public void SetFloat(string key, float value) => Write(key, new Cell(CellType.Real, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, new Cell(CellType.Text, 0, 0, value));
    }

    /// <summary>Every value this run knows, as kind-tagged text ("i:3", "f:0.5", "s:…"): a copy to carry elsewhere.</summary>
    public Dictionary<string, string> Snapshot()
    {
        lock (gate)
        {
            Check();
            var all = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, cell) in known)
                switch (cell.Type)
                {
                    case CellType.Int: all[key] = "i:" + cell.Int.ToString(System.Globalization.CultureInfo.InvariantCulture); break;
                    case CellType.Real: all[key] = "f:" + cell.Real.ToString("R", System.Globalization.CultureInfo.InvariantCulture); break;
                    case CellType.Text: all[key] = "s:" + cell.Text; break;
                }
            return all;
        }
    }

    /// <summary>Writes back the values of a <see cref="Snapshot"/>; entries that do not parse are left out.</summary>
    public void Restore(IReadOnlyDictionary<string, string> values)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var (key, tagged) in values)
        {
            if (key == null || tagged is not { Length: >= 2 } || tagged[1] != ':') continue;
            string v = tagged[2..];
            switch (tagged[0])
            {
                case 'i' when long.TryParse(v, System.Globalization.NumberStyles.Integer, inv, out long i): Write(key, new Cell(CellType.Int, i, 0, null)); break;
                case 'f' when double.TryParse(v, System.Globalization.NumberStyles.Float, inv, out double f): Write(key, new Cell(CellType.Real, 0, f, null)); break;
                case 's': Write(key, new Cell(CellType.Text, 0, 0, v)); break;
            }
        }
    }

    /// <summary>True when the key holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Check();
            return Load(key, out _);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Check();
            known.Remove(key);
            Save(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            Check();
            known.Clear();
            waiting.Clear();
            Save(null);
        }
    }

    /// <summary>
    /// Runs <paramref name="body"/> with the file held for writing, so its reads see the file as it is and its writes
    /// are committed together: all of them or, after a crash, none. A transaction inside one joins it. Should the
    /// file stop taking writes on the way, what the body wrote waits in memory together, as single writes do.
    /// An exception from the body undoes nothing already written and is passed on after the commit.
    /// </summary>
    public void Transaction(Action body)
    {
        ArgumentNullException.ThrowIfNull(body);
        lock (gate)
        {
            Check();
            if (depth > 0) { body(); return; }
            transactionKeys.Clear();
            transactionClear = false;
            fileTransaction = !deferred && Begin();
            depth = 1;
            try { body(); }
            finally
            {
                depth = 0;
                if (fileTransaction) Commit();
                fileTransaction = false;
                transactionKeys.Clear();
            }
        }
    }

    /// <summary>Adds <paramref name="delta"/> to the whole number under <paramref name="key"/> in one read-modify-write
    /// (see <see cref="Transaction"/>), so a change made meanwhile by another writer is not lost; the sum saturates at
    /// the ends of the range and never goes below <paramref name="floor"/> (a stored value below it counts as the
    /// floor). Returns the new value.</summary>
    public int AddInt(string key, int delta, int defaultValue = 0, int floor = int.MinValue)
    {
        int result = 0;
        Transaction(() =>
        {
            long sum = (long)Math.Max(GetInt(key, defaultValue), floor) + delta;
            result = (int)Math.Clamp(sum, Math.Max(floor, int.MinValue), int.MaxValue);
            SetInt(key, result);
        });
        return result;
    }

    bool Begin()
    {
        try
        {
            Step("BEGIN IMMEDIATE");
            return true;
        }
        catch (SqliteException e)
        {
            // Nothing written yet: only the state changes, and the body's writes take the path single writes take.
            Failed(e, key: null, nothingToKeep: true);
            return false;
        }
    }

    void Commit()
    {
        try { Step("COMMIT"); }
        catch (SqliteException e)
        {
            Rollback();
            fileTransaction = false;
            Failed(e, key: null, nothingToKeep: false);
        }
    }

    void Rollback()
    {
        if (raw.sqlite3_get_autocommit(connection.Handle) == 0) raw.sqlite3_exec(connection.Handle, "ROLLBACK");
    }

    IDisposable? heldLock;

    /// <summary>Logs a warning about a value of <paramref name="key"/> once for this store, as its own odd values are.</summary>
    public void WarnOnce(string key, string message)
    {
        bool first;
        lock (gate) first = warnedKeys.Add("\0" + key);
        if (first) Log.Warn(message);
    }

    /// <summary>Keeps <paramref name="folderLock"/> until the store is closed.</summary>
    public void Holding(IDisposable? folderLock)
    {
        lock (gate) heldLock = folderLock;
    }

    /// <summary>Saves the writes that wait for a lock to go; true when none wait any more. The timer calls it too.</summary>
    public bool TrySave()
    {
        lock (gate)
        {
            Check();
            return TrySaveWaiting();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            if (deferred && Problem == StoreProblem.DiskFull)
            {
                int count = WaitingCount;
                if (!TrySaveWaiting()) Log.Error($"store: the disk holding {Path} is still full; {Changes(count)} of this run could not be saved");
            }
            else if (deferred)
            {
                // The last chance for what waits: wait the full timeout for the lock once more.
                raw.sqlite3_busy_timeout(connection.Handle, busyMs);
                int count = WaitingCount;
                if (!TrySaveWaiting())
                    Log.Error($"store: {Path} is still locked by another program; {Changes(count)} of this run could not be saved");
            }
            if (reopen != null) Log.Error($"store: the disk holding {Path} is still full; nothing of this run could be saved");
            disposed = true;
            StopRetry();
            StopReopen();
            Disconnect();
            // Last: the folder is another copy's to take only once this one has let go of the file.
            heldLock?.Dispose();
        }
    }

    // A value as the file holds it: its storage type and the one field that type uses.
    enum CellType : byte { Int, Real, Text, Other }

    readonly record struct Cell(CellType Type, long Int, double Real, string? Text);

    delegate bool Converter<T>(in Cell cell, out T value);

    T Read<T>(string key, T fallback, string kindName, Converter<T> convert)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Check();
            if (!Load(key, out var cell)) return fallback;
            if (convert(cell, out T value)) return value;
            if (warnedKeys.Add(key))
            {
                string what = typeof(T) == typeof(int) && IsWholeOutOfRange(cell)
                    ? $"which is out of range for a whole number here ({int.MinValue} to {int.MaxValue})" : $"which is not {kindName}";
                Log.Warn($"store: {key} holds {Describe(cell)}, {what}; reading it as {fallback}");
            }
            return fallback;
        }
    }

    // The key's value from the file, or from memory when the file has an older one or cannot answer.
    bool Load(string key, out Cell cell)
    {
        if (waitingClear || waiting.Contains(key)) return known.TryGetValue(key, out cell);
        try { return Query(key, out cell); }
        catch (SqliteException e)
        {
            if (IsBusy(e)) Defer(e.Message, StoreProblem.Locked);
            else if (IsCorruption(e)) SetAside(e.Message);
            else Log.Error($"store: read failed on {Path}: {e.Message}");
            return known.TryGetValue(key, out cell);
        }
    }

    void Write(string key, Cell cell)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Check();
            known[key] = cell;
            Save(key);
        }
    }

    // Brings the file in line with memory for one key (null: all of them, after a delete-all). Never throws:
    // a lock makes the change wait; a damaged file is set aside and a file that cannot be written left for memory,
    // both taking every known value along, this change included.
    void Save(string? key)
    {
        if (depth > 0)
        {
            if (key == null) { transactionClear = true; transactionKeys.Clear(); }
            else transactionKeys.Add(key);
        }
        if (!deferred)
        {
            try
            {
                Apply(key);
                return;
            }
            catch (SqliteException e)
            {
                // Inside a transaction the file drops all of it, so all of it is kept in memory from here.
                bool inFile = depth > 0 && fileTransaction;
                if (inFile) { Rollback(); fileTransaction = false; }
                if (!Failed(e, key, nothingToKeep: false) || inFile) return;
            }
        }
        Wait(key);
    }

    void Wait(string? key)
    {
        if (key == null) { waitingClear = true; waiting.Clear(); }
        else waiting.Add(key);
    }

    /// <summary>Turns a failed write into the store's next state. A lock or a full disk makes writes wait in memory
    /// (true: the caller's change waits too); a damaged file is set aside and one that cannot be written left for
    /// memory, both taking every known value along (false). The open transaction's changes so far wait as well
    /// unless <paramref name="nothingToKeep"/>.</summary>
    bool Failed(SqliteException e, string? key, bool nothingToKeep)
    {
        var problem = Classify(e);
        if (problem is StoreProblem.Locked or StoreProblem.DiskFull)
        {
            Defer(e.Message, problem);
            if (!nothingToKeep)
            {
                if (transactionClear) Wait(null);
                foreach (string k in transactionKeys) Wait(k);
            }
            return true;
        }
        if (IsCorruption(e)) SetAside(e.Message);
        else FallBackToMemory(e.Message, problem, copyFile: false, keepKnown: true);
        return false;
    }

    void Apply(string? key)
    {
        if (key == null) Step("DELETE FROM kv");
        else if (known.TryGetValue(key, out var cell)) Upsert(key, cell);
        else Delete(key);
    }

    int WaitingCount => waiting.Count + (waitingClear ? 1 : 0);

    static string Changes(int n) => n == 1 ? "1 change" : $"{n} changes";

    bool TrySaveWaiting()
    {
        if (!deferred) return true;
        // On a full disk the store's own log may be what fills it: folded into the file and cut to nothing, it
        // gives its room back. A checkpoint that cannot finish changes nothing.
        if (Problem == StoreProblem.DiskFull) raw.sqlite3_exec(connection.Handle, "PRAGMA wal_checkpoint(TRUNCATE)");
        try
        {
            // One transaction: all that waited is saved, or none of it.
            Step("BEGIN IMMEDIATE");
            if (waitingClear) Apply(null);
            foreach (string key in waiting) Apply(key);
            Step("COMMIT");
        }
        catch (SqliteException e)
        {
            Rollback();
            var problem = Classify(e);
            if (problem is StoreProblem.Locked or StoreProblem.DiskFull)
            {
                if (Problem != problem) { Problem = problem; Changed(); }
                return false;
            }
            // The file itself failed; memory keeps everything and takes it along.
            if (IsCorruption(e)) SetAside(e.Message);
            else FallBackToMemory(e.Message, problem, copyFile: false, keepKnown: true);
            return true;
        }
        int count = WaitingCount;
        bool wasFull = Problem == StoreProblem.DiskFull;
        waiting.Clear();
        waitingClear = false;
        deferred = false;
        Problem = StoreProblem.None;
        raw.sqlite3_busy_timeout(connection.Handle, busyMs);
        StopRetry();
        Log.Info(wasFull ? $"store: there is room again on the disk holding {Path}; saved {Changes(count)} that waited"
            : $"store: {Path} is free again; saved {Changes(count)} that waited");
        Changed();
        return true;
    }

    void Defer(string reason, StoreProblem problem)
    {
        if (deferred) return;
        deferred = true;
        Problem = problem;
        // Until the lock goes, nothing waits for it again: the game keeps running and the timer retries.
        raw.sqlite3_busy_timeout(connection.Handle, 0);
        if (problem == StoreProblem.DiskFull)
            Log.Warn($"store: the disk holding {Path} is full ({reason}); keeping changes in memory until there is room");
        else
            Log.Warn($"store: {Path} is locked by another program ({reason}); keeping changes in memory until it is free");
        retry ??= new Timer(_ => RetryTick(), null, RetryEvery, RetryEvery);
        Changed();
    }

    void RetryTick()
    {
        lock (gate)
        {
            if (!disposed) TrySaveWaiting();
        }
    }

    void StopRetry()
    {
        retry?.Dispose();
        retry = null;
    }

    void Changed() => Interlocked.Increment(ref statusVersion);

    // Reads and writes run on raw prepared statements: binding from a stack buffer and reading the
    // column in place keeps a call to a few microseconds and (for numbers) free of garbage.
    bool Query(string key, out Cell cell)
    {
        var stmt = selectStmt;
        try
        {
            Bind(stmt, 1, key);
            int rc = raw.sqlite3_step(stmt);
            if (rc == raw.SQLITE_ROW)
            {
                cell = ReadCell(stmt, 0);
                return true;
            }
            cell = default;
            if (rc == raw.SQLITE_DONE) return false;
            throw Failure(rc);
        }
        finally { raw.sqlite3_reset(stmt); }
    }

    // The kind at column `at`, the value right after it.
    static Cell ReadCell(sqlite3_stmt stmt, int at) => raw.sqlite3_column_type(stmt, at + 1) switch
    {
        raw.SQLITE_INTEGER => new Cell(CellType.Int, raw.sqlite3_column_int64(stmt, at + 1), 0, null),
        raw.SQLITE_FLOAT => new Cell(CellType.Real, 0, raw.sqlite3_column_double(stmt, at + 1), null),
        // With its length, so a NUL inside survives.
        raw.SQLITE_TEXT => new Cell(CellType.Text, 0, 0, Encoding.UTF8.GetString(raw.sqlite3_column_blob(stmt, at + 1))),
        // SQLite keeps NaN as NULL.
        raw.SQLITE_NULL when raw.sqlite3_column_int(stmt, at) == KindFloat => new Cell(CellType.Real, 0, double.NaN, null),
        _ => new Cell(CellType.Other, 0, 0, null),
    };

    void Upsert(string key, Cell cell)
    {
        if (cell.Type == CellType.Other) return; // a value of no kind of ours, met in the file; it reads as a default anyway
        var stmt = upsertStmt;
        try
        {
            Bind(stmt, 1, key);
            switch (cell.Type)
            {
                case CellType.Int:
                    Ok(raw.sqlite3_bind_int(stmt, 2, KindInt));
                    Ok(raw.sqlite3_bind_int64(stmt, 3, cell.Int));
                    break;
                case CellType.Real:
                    Ok(raw.sqlite3_bind_int(stmt, 2, KindFloat));
                    Ok(double.IsNaN(cell.Real) ? raw.sqlite3_bind_null(stmt, 3) : raw.sqlite3_bind_double(stmt, 3, cell.Real));
                    break;
                default:
                    Ok(raw.sqlite3_bind_int(stmt, 2, KindText));
                    Bind(stmt, 3, cell.Text!);
                    break;
            }
            int rc = raw.sqlite3_step(stmt);
            if (rc != raw.SQLITE_DONE) throw Failure(rc);
        }
        finally { raw.sqlite3_reset(stmt); }
    }

    void Delete(string key)
    {
        var stmt = deleteStmt;
        try
        {
            Bind(stmt, 1, key);
            int rc = raw.sqlite3_step(stmt);
            if (rc != raw.SQLITE_DONE) throw Failure(rc);
        }
        finally { raw.sqlite3_reset(stmt); }
    }

    void Step(string sql)
    {
        int rc = raw.sqlite3_exec(connection.Handle, sql);
        if (rc != raw.SQLITE_OK) throw Failure(rc);
    }

    void Bind(sqlite3_stmt stmt, int index, string text)
    {
        // An empty span would bind NULL, not an empty text.
        if (text.Length == 0) { Ok(raw.sqlite3_bind_text(stmt, index, "")); return; }
        if (text.Length <= 128)
        {
            Span<byte> buffer = stackalloc byte[128 * 3];
            int n = Encoding.UTF8.GetBytes(text, buffer);
            Ok(raw.sqlite3_bind_text(stmt, index, buffer[..n])); // SQLite copies it
            return;
        }
        Ok(raw.sqlite3_bind_text(stmt, index, Encoding.UTF8.GetBytes(text)));
    }

    void Ok(int rc)
    {
        if (rc != raw.SQLITE_OK) throw Failure(rc);
    }

    SqliteException Failure(int rc) =>
        new(raw.sqlite3_errmsg(connection.Handle).utf8_to_string() ?? $"SQLite error {rc}", rc, raw.sqlite3_extended_errcode(connection.Handle));

    void Check() => ObjectDisposedException.ThrowIf(disposed, this);

    // --- reading a value as another kind --------------------------------------------------------

    static bool AsInt(in Cell c, out int value)
    {
        value = 0;
        switch (c.Type)
        {
            case CellType.Int when c.Int is >= int.MinValue and <= int.MaxValue:
                value = (int)c.Int;
                return true;
            case CellType.Real:
                return WholeInt(c.Real, out value);
            case CellType.Text:
                if (int.TryParse(c.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
                return double.TryParse(c.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && WholeInt(d, out value);
            default:
                return false;
        }
    }

    static bool IsWholeOutOfRange(in Cell c) => c.Type switch
    {
        CellType.Int => true, // AsInt takes every one in range
        CellType.Real => c.Real == Math.Floor(c.Real) && double.IsFinite(c.Real),
        CellType.Text => long.TryParse(c.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
            || (double.TryParse(c.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d == Math.Floor(d) && double.IsFinite(d)),
        _ => false,
    };

    static bool WholeInt(double d, out int value)
    {
        bool whole = d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue;
        value = whole ? (int)d : 0;
        return whole;
    }

    static bool AsFloat(in Cell c, out float value)
    {
        value = 0f;
        switch (c.Type)
        {
            case CellType.Real:
                return FitsFloat(c.Real, out value);
            case CellType.Int:
                // Past 2^53 even the comparison would round.
                value = c.Int;
                return c.Int is >= -(1L << 53) and <= 1L << 53 && (double)value == c.Int;
            case CellType.Text:
                return double.TryParse(c.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && FitsFloat(d, out value);
            default:
                return false;
        }
    }

    // A number too large for a float would turn infinite.
    static bool FitsFloat(double d, out float value)
    {
        value = (float)d;
        return float.IsFinite(value) == double.IsFinite(d);
    }

    static bool AsText(in Cell c, out string value)
    {
        value = c.Type switch
        {
            CellType.Text => c.Text!,
            CellType.Int => c.Int.ToString(CultureInfo.InvariantCulture),
            // The shortest text that reads back as the same number.
            CellType.Real when (double)(float)c.Real == c.Real || double.IsNaN(c.Real) => ((float)c.Real).ToString(CultureInfo.InvariantCulture),
            CellType.Real => c.Real.ToString("R", CultureInfo.InvariantCulture),
            _ => "",
        };
        return c.Type != CellType.Other;
    }

    static string Describe(in Cell c) => c.Type switch
    {
        CellType.Text => $"the text \"{(c.Text!.Length > 40 ? c.Text[..40] + "..." : c.Text)}\"",
        CellType.Int => $"the whole number {c.Int.ToString(CultureInfo.InvariantCulture)}",
        CellType.Real => $"the number {c.Real.ToString("R", CultureInfo.InvariantCulture)}",
        _ => "a value of no known kind",
    };

    // --- opening and recovery ---------------------------------------------------------------

    void Connect()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FallBackToMemory(e.Message, StoreProblem.NoFolder, copyFile: false, keepKnown: false);
            return;
        }

        for (int attempt = 0; ; attempt++)
        {
            try
            {
                Adopt(OpenFile(), keepKnown: false);
                IsPersistent = true;
                return;
            }
            catch (SqliteException e) when (IsCannotWrite(e) || IsBusy(e))
            {
                // Keep what the file holds for this run if it can still be read.
                var problem = Classify(e);
                FallBackToMemory(e.Message, problem, copyFile: true, keepKnown: false);
                if (problem == StoreProblem.DiskFull) reopen = new Timer(_ => TryReopen(), null, ReopenEvery, ReopenEvery);
                return;
            }
            catch (SqliteException e) when (attempt == 0 && IsNotOurs(e))
            {
                if (!MoveAside(e.Message)) { FallBackToMemory(e.Message, StoreProblem.DiskError, copyFile: false, keepKnown: false); return; }
            }
            catch (SqliteException e)
            {
                FallBackToMemory(e.Message, Classify(e), copyFile: false, keepKnown: false);
                return;
            }
        }
    }

    int TimeoutSeconds => Math.Max(1, (int)Math.Ceiling(busyMs / 1000.0));

    static readonly TimeSpan ReopenEvery = TimeSpan.FromSeconds(2);

    // A store in memory since a full disk kept the file from opening: once the file opens and takes every value
    // this run knows, the store is back on it.
    void TryReopen()
    {
        lock (gate)
        {
            if (disposed || reopen == null) return;
            SqliteConnection? file = null;
            try { file = OpenFile(); }
            catch (SqliteException) { file?.Dispose(); return; }
            Disconnect();
            try
            {
                Adopt(file, keepKnown: true);
            }
            catch (SqliteException)
            {
                // Still no room for all of it: back to memory, nothing lost.
                Disconnect();
                Adopt(NewMemory(), keepKnown: true);
                return;
            }
            StopReopen();
            IsPersistent = true;
            Problem = StoreProblem.None;
            Changed();
            Log.Info($"store: there is room again on the disk holding {Path}; saved what this run kept in memory");
        }
    }

    void StopReopen()
    {
        reopen?.Dispose();
        reopen = null;
    }

    // What the file holds, copied into memory, for a store that cannot write it. A plain read-only open needs the
    // write-ahead log's index beside the file, which a read-only folder cannot take: then the file and its log are
    // copied into a private temporary folder and read from there, which also takes in what the log still holds.
    bool CopyFileInto(SqliteConnection memory)
    {
        if (!File.Exists(Path)) return false;
        if (CopyFrom(Path, memory, readOnly: true)) return true;
        DirectoryInfo? temp = null;
        try
        {
            temp = Directory.CreateTempSubdirectory("lineforce-store-copy-");
            string copy = System.IO.Path.Combine(temp.FullName, "copy.db");
            File.Copy(Path, copy);
            if (File.Exists(Path + "-wal")) File.Copy(Path + "-wal", copy + "-wal");
            return CopyFrom(copy, memory, readOnly: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"store: cannot copy {Path} to read it ({e.Message})");
            return false;
        }
        finally
        {
            try { temp?.Delete(recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    bool CopyFrom(string file, SqliteConnection memory, bool readOnly)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = file, Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = TimeoutSeconds,
        }.ToString());
        try
        {
            c.Open();
            if (!CheckShape(c)) return false;
            c.BackupDatabase(memory);
            return true;
        }
        catch (SqliteException) { return false; }
    }

    SqliteConnection OpenFile()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // a pooled handle would keep the file open after Dispose
            DefaultTimeout = TimeoutSeconds,
        };
        var file = new SqliteConnection(builder.ToString());
        try
        {
            file.Open();
            // Opening falls back to read-only silently when the file cannot be written.
            if (raw.sqlite3_db_readonly(file.Handle, "main") == 1)
                throw new SqliteException("the file is read-only", SqliteReadOnly);
            // Everything is checked before anything is written, so a file that is not ours is set
            // aside exactly as it was found.
            string check = Scalar(file, "PRAGMA quick_check")?.ToString() ?? "";
            if (check != "ok") throw new SqliteException($"integrity check failed: {check}", SqliteCorrupt);
            bool hasStore = CheckShape(file);
            // WAL with NORMAL sync: a commit is in the log file when the call returns, which a
            // killed process cannot undo; only a power cut may lose the last commits, never the file.
            string mode = Scalar(file, "PRAGMA journal_mode=WAL")?.ToString() ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
            {
                // Some file systems cannot share the log's index; a rollback journal with full sync is as safe, only slower.
                Log.Warn($"store: {Path} cannot use write-ahead logging (journal mode {mode}); using a synced rollback journal");
                Exec(file, "PRAGMA synchronous=FULL");
            }
            else
            {
                Exec(file, "PRAGMA synchronous=NORMAL");
                // The log is folded into the file every thousand pages or so and kept to a megabyte after that: a
                // run writes many small changes, and a log left to grow takes room a nearly full disk lacks.
                Exec(file, "PRAGMA wal_autocheckpoint=250");
                Exec(file, "PRAGMA journal_size_limit=1048576");
            }
            // Only made when missing, so a store opens while another program holds it for writing.
            if (!hasStore) Exec(file, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>
    /// True when the file holds a store: a table kv with the columns key, kind and value, the key unique, and any
    /// other column one that a write may leave out. Whatever else the file holds (indexes, tables, views) is left
    /// alone. False for a file with nothing in it; a file with only other things in it is not ours.
    /// </summary>
    static bool CheckShape(SqliteConnection file)
    {
        var columns = new Dictionary<string, (bool required, int pk)>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = file.CreateCommand())
        {
            cmd.CommandText = "SELECT name, \"notnull\", dflt_value IS NULL, pk FROM pragma_table_info('kv')";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns[r.GetString(0)] = (r.GetInt64(1) != 0 && r.GetInt64(2) != 0, (int)r.GetInt64(3));
        }
        if (columns.Count == 0)
        {
            if (Convert.ToInt64(Scalar(file, "SELECT count(*) FROM sqlite_master")) != 0)
                throw new SqliteException("the file holds another program's tables", SqliteError);
            return false;
        }
        foreach (string name in (string[])["key", "kind", "value"])
            if (!columns.ContainsKey(name)) throw new SqliteException($"the file's kv table has no column {name}", SqliteError);
        foreach (var (name, c) in columns)
            if (c.required && !(name.Equals("key", StringComparison.OrdinalIgnoreCase) || name.Equals("kind", StringComparison.OrdinalIgnoreCase)
                || name.Equals("value", StringComparison.OrdinalIgnoreCase)))
                throw new SqliteException($"the file's kv table needs a value for its column {name}", SqliteError);
        bool keyIsPrimary = columns["key"].pk == 1 && columns.Values.Count(c => c.pk > 0) == 1;
        bool keyIsUnique = Convert.ToInt64(Scalar(file,
            "SELECT count(*) FROM pragma_index_list('kv') AS l WHERE l.\"unique\" = 1 AND l.partial = 0 " +
            "AND (SELECT count(*) FROM pragma_index_info(l.name)) = 1 " +
            "AND (SELECT name FROM pragma_index_info(l.name)) = 'key' COLLATE NOCASE")) > 0;
        if (!keyIsPrimary && !keyIsUnique) throw new SqliteException("the file's kv table does not keep one value per key", SqliteError);
        return true;
    }

    // keepKnown: the values in memory go into the new connection (a change of file during a run);
    // otherwise they are read from it (opening).
    void Adopt(SqliteConnection c, bool keepKnown)
    {
        connection = c;
        selectStmt = Prepare(c, "SELECT kind, value FROM kv WHERE key = ?1");
        upsertStmt = Prepare(c, "INSERT OR REPLACE INTO kv (key, kind, value) VALUES (?1, ?2, ?3)");
        deleteStmt = Prepare(c, "DELETE FROM kv WHERE key = ?1");
        raw.sqlite3_busy_timeout(c.Handle, busyMs); // the raw statements wait for another process's write like commands do
        waiting.Clear();
        waitingClear = deferred = false;
        Problem = StoreProblem.None;
        StopRetry();
        if (keepKnown)
        {
            Step("BEGIN IMMEDIATE");
            foreach (var (key, cell) in known) Upsert(key, cell);
            Step("COMMIT");
        }
        else
        {
            known.Clear();
            using var all = Prepare(c, "SELECT key, kind, value FROM kv");
            int rc;
            while ((rc = raw.sqlite3_step(all)) == raw.SQLITE_ROW)
                known[Encoding.UTF8.GetString(raw.sqlite3_column_blob(all, 0))] = ReadCell(all, 1);
            if (rc != raw.SQLITE_DONE) throw Failure(rc);
        }
    }

    static sqlite3_stmt Prepare(SqliteConnection c, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(c.Handle, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            throw new SqliteException(raw.sqlite3_errmsg(c.Handle).utf8_to_string() ?? $"SQLite error {rc}", rc);
        }
        return stmt;
    }

    void Disconnect()
    {
        // Statements go before the connection, or closing it would leave the file open.
        selectStmt?.Dispose();
        upsertStmt?.Dispose();
        deleteStmt?.Dispose();
        connection?.Dispose();
    }

    // During a run: the damaged file goes aside and a fresh one takes everything this run knows.
    void SetAside(string reason)
    {
        Disconnect();
        if (MoveAside(reason))
        {
            SqliteConnection? fresh = null;
            try
            {
                fresh = OpenFile();
                Adopt(fresh, keepKnown: true);
                return;
            }
            catch (SqliteException e)
            {
                if (fresh != null) Disconnect();
                reason = e.Message;
            }
        }
        FallBackToMemory(reason, StoreProblem.DiskError, copyFile: false, keepKnown: true);
    }

    bool MoveAside(string reason)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{Path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{Path}.corrupt-{stamp}-{n}";
        try
        {
            if (File.Exists(Path)) File.Move(Path, aside);
            // The log belongs to the damaged file; the index is rebuilt from nothing.
            if (File.Exists(Path + "-wal")) File.Move(Path + "-wal", aside + "-wal");
            if (File.Exists(Path + "-shm")) File.Delete(Path + "-shm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"store: {Path} is not a readable store ({reason}) and cannot be moved aside: {e.Message}");
            return false;
        }
        SetAsidePath = aside;
        Changed();
        Log.Warn($"store: {Path} is not a readable store ({reason}); moved it to {aside} and started a fresh store");
        return true;
    }

    static SqliteConnection NewMemory()
    {
        var memory = new SqliteConnection("Data Source=:memory:;Pooling=False");
        memory.Open();
        Exec(memory, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        return memory;
    }

    void FallBackToMemory(string reason, StoreProblem problem, bool copyFile, bool keepKnown)
    {
        if (!IsPersistent && connection != null && keepKnown)
        {
            // Already in memory, which does not fail for want of disk; nothing better to fall back to.
            Log.Error($"store: a change in memory failed ({reason})");
            return;
        }
        var memory = new SqliteConnection("Data Source=:memory:;Pooling=False");
        memory.Open();
        bool copied = copyFile && CopyFileInto(memory);
        Exec(memory, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        if (keepKnown) Disconnect();
        Adopt(memory, keepKnown);
        IsPersistent = false;
        Problem = problem;
        Changed();
        string from = keepKnown ? "with what this run knew" : copied ? "with a copy of it" : "with an empty store";
        string kept = problem == StoreProblem.DiskFull && !keepKnown ? "it is kept there and saved once the disk has room" : "nothing from this run will be kept";
        Log.Error($"store: cannot write the store at {Path} ({reason}); playing on {from} in memory, {kept}");
    }

    static bool IsCorruption(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADb;

    static bool IsBusy(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked;

    // Damaged, not a database, or a database that is not a store (SQLITE_ERROR from the schema probe).
    static bool IsNotOurs(SqliteException e) => IsCorruption(e) || (e.SqliteErrorCode & 0xFF) == SqliteError;

    static bool IsCannotWrite(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SqliteReadOnly or SqliteCantOpen or SqlitePerm or SqliteFull or SqliteIoErr;

    // A full disk shows as SQLITE_FULL, or as an I/O error when the log's index could not grow.
    StoreProblem Classify(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        SqliteBusy or SqliteLocked => StoreProblem.Locked,
        SqliteReadOnly or SqliteCantOpen or SqlitePerm => StoreProblem.ReadOnly,
        SqliteFull => StoreProblem.DiskFull,
        SqliteIoErr when NoRoom() => StoreProblem.DiskFull,
        _ => StoreProblem.DiskError,
    };

    bool NoRoom()
    {
        try { return new DriveInfo(System.IO.Path.GetDirectoryName(Path)!).AvailableFreeSpace < 64 * 1024; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
