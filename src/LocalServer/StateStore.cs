using Microsoft.Data.Sqlite;

namespace Quorel.LocalServer;

/// <summary>
/// The local server's state in one embedded database ("localserver.db" under its folder): records of text by kind
/// and key (an account, a character list, an account's meta state), each written as a change of its own, not as a
/// whole file. A write either lands whole or not at all, also across a kill. A database that cannot be read is kept
/// aside under a new name, told once naming the file, and a new one is started. Several stores may share one file.
/// </summary>
public sealed class StateStore : IDisposable
{
    public const string FileName = "localserver.db";

    private readonly SqliteConnection m_connection;
    private readonly object m_gate = new();
    private bool m_disposed;
    private bool m_full;

    /// <param name="folder">The server's folder; the database is made there when there is none.</param>
    /// <param name="damaged">Hears the one line that says a damaged database was kept aside.</param>
    public StateStore(string folder, Action<string>? damaged = null)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, FileName);
        m_connection = OpenChecked(FilePath, damaged);
    }

    public string FilePath { get; }

    /// <summary>The stored records of one kind, by key.</summary>
    public Dictionary<string, string> ReadAll(string kind)
    {
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        lock (m_gate)
        {
            using var read = Command("SELECT key, value FROM records WHERE kind = $kind", ("$kind", kind));
            using var reader = read.ExecuteReader();
            while (reader.Read()) all[reader.GetString(0)] = reader.GetString(1);
        }
        return all;
    }

    /// <summary>A stored number (a counter), or none.</summary>
    public long? ReadNumber(string name)
    {
        lock (m_gate)
        {
            using var read = Command("SELECT value FROM numbers WHERE name = $name", ("$name", name));
            return read.ExecuteScalar() is long value ? value : null;
        }
    }

    /// <summary>
    /// Writes the changes in one transaction: a record with a null value is deleted. Raises
    /// <see cref="StoreWriteException"/> when the disk refuses (full, read-only, gone); nothing of the batch is then
    /// written and what was stored before stays as it was.
    /// </summary>
    public void Write(IEnumerable<(string Kind, string Key, string? Value)> changes, IEnumerable<(string Name, long Value)>? numbers = null)
    {
        lock (m_gate)
        {
            ObjectDisposedException.ThrowIf(m_disposed, this);
            // A full disk refuses a change in place too (its journal cannot grow); the size cap alone only catches growth.
            if (m_full) throw new StoreWriteException($"Writing {FilePath} failed: SQLite Error 13: 'database or disk is full'.", new IOException("full"));
            try
            {
                using var transaction = m_connection.BeginTransaction();
                foreach (var (kind, key, value) in changes)
                {
                    using var write = value == null
                        ? Command("DELETE FROM records WHERE kind = $kind AND key = $key", ("$kind", kind), ("$key", key))
                        : Command("INSERT INTO records (kind, key, value) VALUES ($kind, $key, $value) ON CONFLICT (kind, key) DO UPDATE SET value = excluded.value", ("$kind", kind), ("$key", key), ("$value", value));
                    write.Transaction = transaction;
                    write.ExecuteNonQuery();
                }
                foreach (var (name, number) in numbers ?? [])
                {
                    using var write = Command("INSERT INTO numbers (name, value) VALUES ($name, $value) ON CONFLICT (name) DO UPDATE SET value = excluded.value", ("$name", name), ("$value", number));
                    write.Transaction = transaction;
                    write.ExecuteNonQuery();
                }
                transaction.Commit();
            }
            catch (SqliteException e)
            {
                throw new StoreWriteException($"Writing {FilePath} failed: {e.Message}", e);
            }
        }
    }

    public void Write(string kind, string key, string? value) => Write([(kind, key, value)]);

    /// <summary>
    /// Fills the database up to a size cap a little above what it holds, so the next write meets a full disk (tests);
    /// <see cref="Unfill"/> gives the room back.
    /// </summary>
    internal void Fill()
    {
        lock (m_gate)
        {
            using (var size = Command("PRAGMA page_count"))
            {
                long pages = (long)size.ExecuteScalar()!;
                using var limit = Command($"PRAGMA max_page_count = {pages + 4}");
                limit.ExecuteScalar();
            }
        }
        // Smaller and smaller records, until not even a small one fits in what is left.
        int n = 0;
        foreach (int size in new[] { 2048, 256, 16 })
        {
            try
            {
                for (; ; n++) Write("filler", n.ToString(System.Globalization.CultureInfo.InvariantCulture), new string('x', size));
            }
            catch (StoreWriteException)
            {
                n++;
            }
        }
        lock (m_gate) m_full = true;
    }

    internal void Unfill()
    {
        lock (m_gate)
        {
            m_full = false;
            using var limit = Command("PRAGMA max_page_count = 1073741823");
            limit.ExecuteScalar();
        }
        using var clear = Command("DELETE FROM records WHERE kind = 'filler'");
        lock (m_gate) clear.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (m_gate)
        {
            if (m_disposed) return;
            m_disposed = true;
            m_connection.Dispose();
        }
    }

    private SqliteCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var command = m_connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    private static SqliteConnection OpenChecked(string path, Action<string>? damaged)
    {
        for (int attempt = 0; ; attempt++)
        {
            var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 10 }.ToString());
            try
            {
                connection.Open();
                string check = Scalar(connection, "PRAGMA quick_check") as string ?? "no answer";
                if (check != "ok") throw new InvalidDataException("its check found: " + check);
                // The journal makes each transaction all or nothing across a kill or a crash. Commits are not synced one
                // by one (a write on the receive thread must not wait for the disk); a power cut may lose the last ones,
                // never the file.
                Scalar(connection, "PRAGMA journal_mode = WAL");
                Scalar(connection, "PRAGMA synchronous = NORMAL");
                Scalar(connection, "PRAGMA busy_timeout = 10000");
                Scalar(connection, "CREATE TABLE IF NOT EXISTS records (kind TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY (kind, key))");
                Scalar(connection, "CREATE TABLE IF NOT EXISTS numbers (name TEXT PRIMARY KEY, value INTEGER NOT NULL)");
                return connection;
            }
            catch (Exception e) when (attempt == 0 && e is SqliteException { SqliteErrorCode: 11 or 26 } or InvalidDataException)
            {
                // 11: corrupt, 26: not a database. Never write over what could not be read.
                connection.Dispose();
                SqliteConnection.ClearAllPools();
                string aside = AtomicFile.SetAside(path);
                foreach (string suffix in new[] { "-wal", "-shm" })
                {
                    if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
                }
                // Folder and names apart: a player reads this too, and a long path does not wrap.
                damaged?.Invoke($"The local server's state {Path.GetFileName(path)} in {Path.GetDirectoryName(path)} cannot be read ({e.Message}); kept as {Path.GetFileName(aside)}, and a new one is started");
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}

/// <summary>A write the disk refused (full, read-only, gone): nothing of it was written.</summary>
public sealed class StoreWriteException(string message, Exception inner) : IOException(message, inner);
