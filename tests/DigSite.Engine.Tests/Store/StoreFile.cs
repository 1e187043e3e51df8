/*
 * Reads and writes a save file through plain SQLite connections, going round the store, its lock
 * and its checks. Each call opens its own connection and closes it before returning, except
 * Connect, whose caller must dispose what it gets.
 */
using Microsoft.Data.Sqlite;

namespace DigSite.Engine.Tests.Store;

/// <summary>Direct access to a save file, the way a damaged disk or another program would leave it.</summary>
internal static class StoreFile
{
    public static SqliteConnection Connect(string path)
    {
        // Without pooling, disposing the connection really closes the file, so a test can then
        // overwrite, move or reopen it. The default open mode creates a missing file, which is how
        // Execute can build a foreign database from nothing.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    public static void Execute(string path, params string[] statements)
    {
        using var connection = Connect(path);
        foreach (var sql in statements)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    public static object? Scalar(string path, string sql)
    {
        using var connection = Connect(path);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public static (string Key, string Type, string Storage)[] Rows(string path)
    {
        using var connection = Connect(path);
        using var command = connection.CreateCommand();
        // The type column is what the store declared, while typeof gives the class SQLite really
        // stored. The rows come in no promised order.
        command.CommandText = "SELECT key, type, typeof(value) FROM prefs";
        using var reader = command.ExecuteReader();
        var rows = new List<(string, string, string)>();
        while (reader.Read()) rows.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        return rows.ToArray();
    }
}
