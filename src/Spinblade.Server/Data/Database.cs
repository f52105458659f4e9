using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Spinblade.Server.Data;

public enum DatabaseKind { Sqlite, Postgres }

/// <summary>
/// The server's one database, SQLite for a single machine or PostgreSQL for a deployment. Every query is plain,
/// parameterised SQL that both read the same way, so a test on either proves the other's queries too.
/// </summary>
public sealed class Database
{
    readonly DbDataSource _source;
    readonly DbDataSource? _reads;

    Database(DbDataSource source, DatabaseKind kind, string description, DbDataSource? reads = null)
    {
        _source = source;
        _reads = reads;
        Kind = kind;
        Description = description;
    }

    public DatabaseKind Kind { get; }
    /// <summary>Where the data is, for the start-up line; never the password.</summary>
    public string Description { get; }

    /// <summary>
    /// PostgreSQL when <paramref name="connectionString"/> is given (Npgsql's form, "Host=...;Database=..."),
    /// else a SQLite file in <paramref name="dataFolder"/>. <paramref name="readReplica"/>, a PostgreSQL replica of
    /// that database, serves the boards, the pages and the dashboard; every write and every read a write depends on
    /// stays on the database itself.
    /// </summary>
    public static Database Open(string? connectionString, string dataFolder, string? readReplica = null)
    {
        bool replica = !string.IsNullOrWhiteSpace(readReplica);
        if (!string.IsNullOrWhiteSpace(connectionString))
        {
            var (source, description) = Postgres(connectionString, "database");
            if (!replica) return new Database(source, DatabaseKind.Postgres, description);
            var (reads, readsDescription) = Postgres(readReplica!, "read replica");
            return new Database(source, DatabaseKind.Postgres, $"{description}, reading boards and pages from the {readsDescription}", reads);
        }
        if (replica) throw new InvalidOperationException("The read replica setting needs the database setting: a replica copies a PostgreSQL database, and SQLite has none.");
        Directory.CreateDirectory(dataFolder);
        SqliteUnshared.Value.ToString();
        string file = Path.Combine(dataFolder, "spinblade.db");
        var sqlite = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 30 }.ToString();
        return new Database(new SqliteSource(sqlite), DatabaseKind.Sqlite, $"SQLite database {file}");
    }

    static (DbDataSource Source, string Description) Postgres(string connectionString, string setting)
    {
        NpgsqlConnectionStringBuilder builder;
        try { builder = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (ArgumentException e) { throw new InvalidOperationException($"The {setting} setting is not a PostgreSQL connection string: {e.Message}", e); }
        if (string.IsNullOrEmpty(builder.Host))
            throw new InvalidOperationException($"The {setting} setting names no Host: give a PostgreSQL connection string such as \"Host=localhost;Database=spinblade;Username=spinblade\".");
        // A board read is one statement of fixed text, run thousands of times a second. Prepared once per
        // connection, and planned once for any values (every statement here is a parameterised walk of the
        // indexes it was written for), it skips the planning that otherwise costs more than running it. The
        // server sets nothing in a session, so a connection back from the pool needs no reset. A connection
        // string that names any of these keeps its own.
        bool Named(params string[] keys) => keys.Any(k => connectionString.Contains(k, StringComparison.OrdinalIgnoreCase));
        if (!Named("Auto Prepare", "AutoPrepare")) builder.MaxAutoPrepare = 32;
        if (!Named("Reset On Close", "ResetOnClose")) builder.NoResetOnClose = true;
        if (!Named("Options")) builder.Options = "-c plan_cache_mode=force_generic_plan";
        return (new NpgsqlDataSourceBuilder(builder.ConnectionString).Build(), $"PostgreSQL database {builder.Database} on {builder.Host}");
    }

    /// <summary>
    /// SQLite counts every allocation of every connection under one process-wide lock unless told not to, which
    /// turns readers on many threads into readers taking turns (a board read on 12 threads did fewer reads a second
    /// than on one). Told before the library's first connection; later it has no effect, and none is needed.
    /// </summary>
    static readonly Lazy<int> SqliteUnshared = new(() =>
    {
        SQLitePCL.Batteries_V2.Init();
        const int SqliteConfigMemStatus = 9;
        return SQLitePCL.raw.sqlite3_config(SqliteConfigMemStatus, 0);
    });

    public async Task<DbConnection> OpenAsync(CancellationToken cancel = default)
    {
        var connection = await _source.OpenConnectionAsync(cancel);
        if (Kind == DatabaseKind.Sqlite)
        {
            // Readers never wait on the writer, and a busy writer is waited for rather than failed.
            await using var pragma = connection.CreateCommand();
            pragma.CommandText = "PRAGMA journal_mode = WAL; PRAGMA busy_timeout = 5000; PRAGMA foreign_keys = ON;";
            await pragma.ExecuteNonQueryAsync(cancel);
        }
        return connection;
    }

    /// <summary>
    /// A connection for reads that may lag a write by the replica's delay: a board, a page, the dashboard. Without a
    /// replica, the database itself.
    /// </summary>
    public async Task<DbConnection> OpenReadAsync(CancellationToken cancel = default) =>
        _reads is null ? await OpenAsync(cancel) : await _reads.OpenConnectionAsync(cancel);

    /// <summary>Applies, in order and each in its own transaction, the migrations this database has not had yet.</summary>
    public async Task MigrateAsync(CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await connection.Run("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL)", cancel);
        var migrations = Migrations(Kind).ToList();
        // Two files of one number: the second would be taken as applied and silently never run.
        if (migrations.GroupBy(m => m.Version).FirstOrDefault(g => g.Count() > 1) is { } twice)
            throw new InvalidOperationException($"Migrations {string.Join(" and ", twice.Select(m => m.Name))} share the number {twice.Key}; each needs its own.");
        foreach (var (version, name, sql) in migrations)
        {
            await using var transaction = await connection.BeginTransactionAsync(cancel);
            // Instances starting together: one migrates, the others wait and then find it done.
            if (Kind == DatabaseKind.Postgres) await connection.Run("SELECT pg_advisory_xact_lock(7306)", cancel, transaction);
            long done = await connection.Scalar<long>("SELECT COUNT(*) FROM schema_migrations WHERE version = @v", cancel, transaction, ("v", version));
            if (done == 0)
            {
                await connection.Run(sql, cancel, transaction);
                await connection.Run("INSERT INTO schema_migrations (version, name) VALUES (@v, @n)", cancel, transaction, ("v", version), ("n", name));
            }
            await transaction.CommitAsync(cancel);
        }
    }

    /// <summary>
    /// The migrations for <paramref name="kind"/>, in order. Most are one file for both; a migration that needs what only
    /// one database has comes as "NNNN_name.sqlite.sql" and "NNNN_name.postgres.sql", both recorded under "NNNN_name".
    /// </summary>
    internal static IEnumerable<(int Version, string Name, string Sql)> Migrations(DatabaseKind kind = DatabaseKind.Sqlite)
    {
        var assembly = typeof(Database).Assembly;
        string mine = kind == DatabaseKind.Postgres ? ".postgres" : ".sqlite", other = kind == DatabaseKind.Postgres ? ".sqlite" : ".postgres";
        foreach (string resource in assembly.GetManifestResourceNames().Where(r => r.StartsWith("Migrations.", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            string name = resource["Migrations.".Length..^".sql".Length];
            if (name.EndsWith(other, StringComparison.Ordinal)) continue;
            if (name.EndsWith(mine, StringComparison.Ordinal)) name = name[..^mine.Length];
            int version = int.Parse(name[..name.IndexOf('_')], System.Globalization.CultureInfo.InvariantCulture);
            using var reader = new StreamReader(assembly.GetManifestResourceStream(resource)!);
            yield return (version, name, reader.ReadToEnd());
        }
    }

    /// <summary>SQLite has no data source of its own in ADO.NET; this one hands out pooled connections.</summary>
    sealed class SqliteSource(string connectionString) : DbDataSource
    {
        public override string ConnectionString => connectionString;
        protected override DbConnection CreateDbConnection() => new SqliteConnection(connectionString);
    }
}

/// <summary>Parameterised commands in one line each; values never go into the SQL text.</summary>
public static class DbCommands
{
    public static DbCommand Command(this DbConnection connection, string sql, DbTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    public static async Task<int> Run(this DbConnection connection, string sql, CancellationToken cancel, DbTransaction? transaction = null, params (string, object?)[] parameters)
    {
        await using var command = connection.Command(sql, transaction, parameters);
        return await command.ExecuteNonQueryAsync(cancel);
    }

    public static Task<int> Run(this DbConnection connection, string sql, CancellationToken cancel, params (string, object?)[] parameters) =>
        connection.Run(sql, cancel, null, parameters);

    public static async Task<T> Scalar<T>(this DbConnection connection, string sql, CancellationToken cancel, DbTransaction? transaction = null, params (string, object?)[] parameters)
    {
        await using var command = connection.Command(sql, transaction, parameters);
        object? value = await command.ExecuteScalarAsync(cancel);
        return value is null or DBNull ? default! : (T)Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public static Task<T> Scalar<T>(this DbConnection connection, string sql, CancellationToken cancel, params (string, object?)[] parameters) =>
        connection.Scalar<T>(sql, cancel, null, parameters);

    public static Task<List<T>> Rows<T>(this DbConnection connection, string sql, Func<DbDataReader, T> read, CancellationToken cancel, params (string, object?)[] parameters) =>
        connection.Rows(sql, read, cancel, null, parameters);

    public static async Task<List<T>> Rows<T>(this DbConnection connection, string sql, Func<DbDataReader, T> read, CancellationToken cancel, DbTransaction? transaction, params (string, object?)[] parameters)
    {
        await using var command = connection.Command(sql, transaction, parameters);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var rows = new List<T>();
        while (await reader.ReadAsync(cancel)) rows.Add(read(reader));
        return rows;
    }
}

public static class DbErrors
{
    /// <summary>A row that would break a unique key, on either database.</summary>
    public static bool IsUniqueViolation(this DbException e) =>
        e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 19 } or Npgsql.PostgresException { SqlState: "23505" };
}
