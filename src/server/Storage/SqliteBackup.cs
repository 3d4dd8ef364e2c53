using Microsoft.Data.Sqlite;

namespace Orvane.Server.Storage;

/// <summary>
/// A copy of a SQLite database by SQLite's own online backup: it reads one consistent view of the database (in the
/// write-ahead-log mode the server keeps, without stopping its writes), so it is safe while a server runs on the file.
/// </summary>
public static class SqliteBackup
{
    /// <summary>
    /// Copies <paramref name="databasePath"/> to <paramref name="destination"/> (replaced if it exists, only once the
    /// copy is complete and checked). The copy is one self-contained file, readable by its owner only; answers its size.
    /// </summary>
    public static long Copy(string databasePath, string destination)
    {
        string source = Path.GetFullPath(databasePath);
        string target = Path.GetFullPath(destination);
        if (!File.Exists(source)) throw new FileNotFoundException("There is no database at " + source + ".", source);
        if (string.Equals(source, target, StringComparison.Ordinal))
            throw new ArgumentException("The backup must go to another file than the database itself.");
        string folder = Path.GetDirectoryName(target)!;
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException("The folder " + folder + " does not exist.");

        // Written beside the target and moved over it at the end: a backup cut short never leaves a half file under
        // the target's name, and an earlier backup there stays whole until the new one is.
        string partial = Path.Combine(folder, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N") + ".partial");
        try
        {
            // The copy holds every player's data and the protected token secret, like the database.
            var ownerOnly = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) ownerOnly.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            new FileStream(partial, ownerOnly).Dispose();

            // Read-write without create: a reader of a database in write-ahead-log mode takes part in its shared memory.
            using (var from = Open(source, SqliteOpenMode.ReadWrite))
            using (var to = Open(partial, SqliteOpenMode.ReadWrite))
            {
                from.BackupDatabase(to);
                // The copy keeps no log beside it: one file to keep, move or restore.
                Exec(to, "PRAGMA journal_mode=DELETE");
                string check = Exec(to, "PRAGMA quick_check");
                if (check != "ok") throw new InvalidDataException("The copy did not pass SQLite's check: " + check);
            }
            File.Move(partial, target, overwrite: true);
            return new FileInfo(target).Length;
        }
        finally
        {
            if (File.Exists(partial)) File.Delete(partial);
            if (File.Exists(partial + "-journal")) File.Delete(partial + "-journal");
        }
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        // Not pooled: the files are closed when the connections are, before the copy is moved into place.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = mode, Pooling = false, DefaultTimeout = 30,
        }.ToString());
        connection.Open();
        return connection;
    }

    private static string Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar()) ?? "";
    }
}
