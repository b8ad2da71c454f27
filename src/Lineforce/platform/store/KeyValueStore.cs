using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Lineforce.Platform.Store;

/// <summary>
/// A flat map from text keys to an int, a float or a text, kept in one SQLite file.
/// Every call goes to the file at once, nothing is cached, and a write that returned is committed
/// (WAL, one transaction per write), so it survives the process being killed right after.
/// A key holds one value of one kind: writing it in another kind replaces it, and reading it
/// as a kind it was not written in returns the caller's default.
/// </summary>
/// <remarks>
/// Opening never fails: a file that is not a readable store is moved aside and a fresh one made;
/// a store that cannot be written (read-only file or folder, disk full) is copied into memory
/// so this run still plays consistently, and the log says that nothing will be kept.
/// Calls are serialised by a lock, so one store can be shared between threads.
/// </remarks>
public sealed class KeyValueStore : IDisposable
{
    const int KindInt = 0, KindFloat = 1, KindText = 2;

    // Primary SQLite result codes that matter here.
    const int SqliteReadOnly = 8, SqliteIoErr = 10, SqliteCorrupt = 11, SqliteFull = 13,
        SqliteCantOpen = 14, SqliteNotADb = 26, SqlitePerm = 3, SqliteError = 1;

    readonly object gate = new();
    SqliteConnection connection = null!;
    SqliteCommand select = null!, upsert = null!, has = null!, delete = null!, deleteAll = null!;
    SqliteParameter selectKey = null!, selectKind = null!, upsertKey = null!, upsertKind = null!,
        upsertValue = null!, hasKey = null!, deleteKey = null!;
    bool disposed;

    KeyValueStore(string path) { Path = path; }

    /// <summary>The file this store was opened on.</summary>
    public string Path { get; }

    /// <summary>False when writes only live in memory for this run, because the file cannot be written.</summary>
    public bool IsPersistent { get; private set; }

    /// <summary>Where an unreadable file was moved, if that happened while this store was open.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Opens (or creates) the store at <paramref name="path"/>, creating its folder.</summary>
    public static KeyValueStore Open(string path)
    {
        path = System.IO.Path.GetFullPath(path);
        var store = new KeyValueStore(path);
        store.Connect();
        return store;
    }

    // --- reads and writes -------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key, KindInt) switch
        {
            long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
            _ => defaultValue,
        };

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, KindFloat) switch
        {
            double d => (float)d,
            long l => l,
            DBNull => float.NaN, // SQLite keeps NaN as NULL
            _ => defaultValue,
        };

    public string GetString(string key, string defaultValue = "") =>
        Read(key, KindText) is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Write(key, KindInt, (long)value);

    public void SetFloat(string key, float value) => Write(key, KindFloat, float.IsNaN(value) ? DBNull.Value : (double)value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, KindText, value);
    }

    /// <summary>True when the key holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Check();
            return Run(() => { hasKey.Value = key; return has.ExecuteScalar() != null; }, false);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Check();
            RunWrite(() => { deleteKey.Value = key; delete.ExecuteNonQuery(); });
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            Check();
            RunWrite(() => deleteAll.ExecuteNonQuery());
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            Disconnect();
        }
    }

    object? Read(string key, int kind)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Check();
            return Run(() =>
            {
                selectKey.Value = key;
                selectKind.Value = kind;
                return select.ExecuteScalar();
            }, null);
        }
    }

    void Write(string key, int kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Check();
            RunWrite(() =>
            {
                upsertKey.Value = key;
                upsertKind.Value = kind;
                upsertValue.Value = value;
                upsert.ExecuteNonQuery();
            });
        }
    }

    void Check() => ObjectDisposedException.ThrowIf(disposed, this);

    // A read that meets a damaged file sets it aside and answers from the fresh store.
    T Run<T>(Func<T> read, T fallback)
    {
        try { return read(); }
        catch (SqliteException e) when (IsCorruption(e))
        {
            SetAside(e.Message);
            try { return read(); }
            catch (SqliteException again) { Log.Error($"store: read failed on {Path}: {again.Message}"); return fallback; }
        }
        catch (SqliteException e)
        {
            Log.Error($"store: read failed on {Path}: {e.Message}");
            return fallback;
        }
    }

    // A write that meets a damaged file sets it aside and goes to the fresh store; one that cannot
    // reach the disk moves the store into memory, so the rest of the run still sees it.
    void RunWrite(Action write)
    {
        try { write(); }
        catch (SqliteException e) when (IsCorruption(e))
        {
            SetAside(e.Message);
            write();
        }
        catch (SqliteException e) when (IsCannotWrite(e) && IsPersistent)
        {
            FallBackToMemory(e.Message, copyFrom: connection);
            write();
        }
    }

    // --- opening and recovery ---------------------------------------------------------------

    void Connect()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FallBackToMemory(e.Message, copyFrom: null);
            return;
        }

        for (int attempt = 0; ; attempt++)
        {
            try
            {
                Adopt(OpenFile());
                IsPersistent = true;
                return;
            }
            catch (SqliteException e) when (IsCannotWrite(e))
            {
                // Keep what the file holds for this run if it can still be read.
                using var source = TryOpenReadOnly();
                FallBackToMemory(e.Message, source);
                return;
            }
            catch (SqliteException e) when (attempt == 0 && IsNotOurs(e))
            {
                if (!MoveAside(e.Message)) { FallBackToMemory(e.Message, copyFrom: null); return; }
            }
            catch (SqliteException e)
            {
                FallBackToMemory(e.Message, copyFrom: null);
                return;
            }
        }
    }

    SqliteConnection? TryOpenReadOnly()
    {
        if (!File.Exists(Path)) return null;
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 5,
        }.ToString());
        try
        {
            c.Open();
            Exec(c, "SELECT key, kind, value FROM kv LIMIT 0");
            return c;
        }
        catch (SqliteException)
        {
            c.Dispose();
            return null;
        }
    }

    SqliteConnection OpenFile()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // a pooled handle would keep the file open after Dispose
            DefaultTimeout = 5,
        };
        var file = new SqliteConnection(builder.ToString());
        try
        {
            file.Open();
            // Everything is checked before anything is written, so a file that is not ours is set
            // aside exactly as it was found.
            string check = Scalar(file, "PRAGMA quick_check")?.ToString() ?? "";
            if (check != "ok") throw new SqliteException($"integrity check failed: {check}", SqliteCorrupt);
            if (Convert.ToInt64(Scalar(file, "SELECT count(*) FROM sqlite_master WHERE name <> 'kv'")) != 0)
                throw new SqliteException("the file holds tables of something else", SqliteError);
            if (Convert.ToInt64(Scalar(file, "SELECT count(*) FROM sqlite_master WHERE name = 'kv'")) != 0)
                Exec(file, "SELECT key, kind, value FROM kv LIMIT 0"); // a table of that name but not our columns fails here
            // WAL with NORMAL sync: a commit is in the log file when the call returns, which a
            // killed process cannot undo; only a power cut may lose the last commits, never the file.
            string mode = Scalar(file, "PRAGMA journal_mode=WAL")?.ToString() ?? "";
            Exec(file, "PRAGMA synchronous=NORMAL");
            Exec(file, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            // Opening falls back to read-only silently when the file cannot be written.
            if (SQLitePCL.raw.sqlite3_db_readonly(file.Handle, "main") == 1)
                throw new SqliteException("the file is read-only", SqliteReadOnly);
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                throw new SqliteException($"cannot switch to write-ahead logging (journal mode {mode})", SqliteReadOnly);
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    void Adopt(SqliteConnection c)
    {
        connection = c;
        select = c.CreateCommand();
        select.CommandText = "SELECT value FROM kv WHERE key = $k AND kind = $t";
        selectKey = select.Parameters.Add("$k", SqliteType.Text);
        selectKind = select.Parameters.Add("$t", SqliteType.Integer);
        upsert = c.CreateCommand();
        upsert.CommandText = "INSERT OR REPLACE INTO kv (key, kind, value) VALUES ($k, $t, $v)";
        upsertKey = upsert.Parameters.Add("$k", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$t", SqliteType.Integer);
        upsertValue = upsert.Parameters.Add("$v", SqliteType.Blob);
        has = c.CreateCommand();
        has.CommandText = "SELECT 1 FROM kv WHERE key = $k";
        hasKey = has.Parameters.Add("$k", SqliteType.Text);
        delete = c.CreateCommand();
        delete.CommandText = "DELETE FROM kv WHERE key = $k";
        deleteKey = delete.Parameters.Add("$k", SqliteType.Text);
        deleteAll = c.CreateCommand();
        deleteAll.CommandText = "DELETE FROM kv";
        // Dummy values so that Prepare can bind; the real ones are set per call.
        selectKey.Value = upsertKey.Value = hasKey.Value = deleteKey.Value = "";
        selectKind.Value = upsertKind.Value = 0;
        upsertValue.Value = 0L;
        foreach (var cmd in new[] { select, upsert, has, delete, deleteAll }) cmd.Prepare();
    }

    void Disconnect()
    {
        foreach (var cmd in new[] { select, upsert, has, delete, deleteAll }) cmd?.Dispose();
        connection?.Dispose();
    }

    void SetAside(string reason)
    {
        Disconnect();
        if (MoveAside(reason))
        {
            try { Adopt(OpenFile()); return; }
            catch (SqliteException e) { reason = e.Message; }
        }
        FallBackToMemory(reason, copyFrom: null);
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
        Log.Warn($"store: {Path} is not a readable store ({reason}); moved it to {aside} and started a fresh store");
        return true;
    }

    void FallBackToMemory(string reason, SqliteConnection? copyFrom)
    {
        var memory = new SqliteConnection("Data Source=:memory:;Pooling=False");
        memory.Open();
        bool copied = false;
        if (copyFrom != null)
        {
            try { copyFrom.BackupDatabase(memory); copied = true; }
            catch (SqliteException) { }
        }
        Exec(memory, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        if (copyFrom == connection && copyFrom != null) Disconnect();
        Adopt(memory);
        IsPersistent = false;
        Log.Error($"store: cannot write the store at {Path} ({reason}); playing on {(copied ? "with a copy of it" : "with an empty store")} in memory, nothing from this run will be kept");
    }

    static bool IsCorruption(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADb;

    // Damaged, not a database, or a database that is not a store (SQLITE_ERROR from the schema probe).
    static bool IsNotOurs(SqliteException e) => IsCorruption(e) || (e.SqliteErrorCode & 0xFF) == SqliteError;

    static bool IsCannotWrite(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SqliteReadOnly or SqliteCantOpen or SqlitePerm or SqliteFull or SqliteIoErr;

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
