using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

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
    sqlite3_stmt selectStmt = null!, upsertStmt = null!;
    SqliteCommand has = null!, delete = null!, deleteAll = null!;
    SqliteParameter hasKey = null!, deleteKey = null!;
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
        Read(key, KindInt, defaultValue, static (stmt, fallback) =>
            raw.sqlite3_column_type(stmt, 0) == raw.SQLITE_INTEGER && raw.sqlite3_column_int64(stmt, 0) is var l
                && l is >= int.MinValue and <= int.MaxValue ? (int)l : fallback);

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, KindFloat, defaultValue, static (stmt, fallback) => raw.sqlite3_column_type(stmt, 0) switch
        {
            raw.SQLITE_FLOAT or raw.SQLITE_INTEGER => (float)raw.sqlite3_column_double(stmt, 0),
            raw.SQLITE_NULL => float.NaN, // SQLite keeps NaN as NULL
            _ => fallback,
        });

    public string GetString(string key, string defaultValue = "") =>
        Read(key, KindText, defaultValue, static (stmt, fallback) =>
            raw.sqlite3_column_type(stmt, 0) == raw.SQLITE_TEXT
                ? Encoding.UTF8.GetString(raw.sqlite3_column_blob(stmt, 0)) // with its length, so a NUL inside survives
                : fallback);

    public void SetInt(string key, int value) => Write(key, KindInt, new Value(value, 0, null, false));

    public void SetFloat(string key, float value) => Write(key, KindFloat, new Value(0, value, null, float.IsNaN(value)));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, KindText, new Value(0, 0, value, false));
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

    // The value of one write: the one field its kind uses.
    readonly record struct Value(long Int, double Float, string? Text, bool IsNull);

    // Reads and writes run on raw prepared statements: binding from a stack buffer and reading the
    // column in place keeps a call to a few microseconds and (for numbers) free of garbage.
    T Read<T>(string key, int kind, T fallback, Func<sqlite3_stmt, T, T> take)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Check();
            try { return Query(key, kind, fallback, take); }
            catch (SqliteException e) when (IsCorruption(e))
            {
                SetAside(e.Message);
                try { return Query(key, kind, fallback, take); }
                catch (SqliteException again) { Log.Error($"store: read failed on {Path}: {again.Message}"); return fallback; }
            }
            catch (SqliteException e)
            {
                Log.Error($"store: read failed on {Path}: {e.Message}");
                return fallback;
            }
        }
    }

    void Write(string key, int kind, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Check();
            try { Upsert(key, kind, value); }
            catch (SqliteException e) when (IsCorruption(e))
            {
                SetAside(e.Message);
                Upsert(key, kind, value);
            }
            catch (SqliteException e) when (IsCannotWrite(e) && IsPersistent)
            {
                FallBackToMemory(e.Message, copyFrom: connection);
                Upsert(key, kind, value);
            }
        }
    }

    T Query<T>(string key, int kind, T fallback, Func<sqlite3_stmt, T, T> take)
    {
        var stmt = selectStmt;
        try
        {
            Bind(stmt, 1, key);
            Ok(raw.sqlite3_bind_int(stmt, 2, kind));
            int rc = raw.sqlite3_step(stmt);
            if (rc == raw.SQLITE_ROW) return take(stmt, fallback);
            if (rc == raw.SQLITE_DONE) return fallback;
            throw Failure(rc);
        }
        finally { raw.sqlite3_reset(stmt); }
    }

    void Upsert(string key, int kind, Value value)
    {
        var stmt = upsertStmt;
        try
        {
            Bind(stmt, 1, key);
            Ok(raw.sqlite3_bind_int(stmt, 2, kind));
            if (value.IsNull) Ok(raw.sqlite3_bind_null(stmt, 3));
            else if (kind == KindInt) Ok(raw.sqlite3_bind_int64(stmt, 3, value.Int));
            else if (kind == KindFloat) Ok(raw.sqlite3_bind_double(stmt, 3, value.Float));
            else Bind(stmt, 3, value.Text!);
            int rc = raw.sqlite3_step(stmt);
            if (rc != raw.SQLITE_DONE) throw Failure(rc);
        }
        finally { raw.sqlite3_reset(stmt); }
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
            // Opening falls back to read-only silently when the file cannot be written.
            if (raw.sqlite3_db_readonly(file.Handle, "main") == 1)
                throw new SqliteException("the file is read-only", SqliteReadOnly);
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
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
            {
                // Some file systems cannot share the log's index; a rollback journal with full sync is as safe, only slower.
                Log.Warn($"store: {Path} cannot use write-ahead logging (journal mode {mode}); using a synced rollback journal");
                Exec(file, "PRAGMA synchronous=FULL");
            }
            else Exec(file, "PRAGMA synchronous=NORMAL");
            raw.sqlite3_busy_timeout(file.Handle, 5000); // the raw statements wait for another process's write like commands do
            Exec(file, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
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
        selectStmt = Prepare(c, "SELECT value FROM kv WHERE key = ?1 AND kind = ?2");
        upsertStmt = Prepare(c, "INSERT OR REPLACE INTO kv (key, kind, value) VALUES (?1, ?2, ?3)");
        has = c.CreateCommand();
        has.CommandText = "SELECT 1 FROM kv WHERE key = $k";
        hasKey = has.Parameters.Add("$k", SqliteType.Text);
        delete = c.CreateCommand();
        delete.CommandText = "DELETE FROM kv WHERE key = $k";
        deleteKey = delete.Parameters.Add("$k", SqliteType.Text);
        deleteAll = c.CreateCommand();
        deleteAll.CommandText = "DELETE FROM kv";
        // Dummy values so that Prepare can bind; the real ones are set per call.
        hasKey.Value = deleteKey.Value = "";
        foreach (var cmd in new[] { has, delete, deleteAll }) cmd.Prepare();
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
        foreach (var cmd in new[] { has, delete, deleteAll }) cmd?.Dispose();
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
