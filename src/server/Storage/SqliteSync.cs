namespace Orvane.Server.Storage;

/// <summary>How far a SQLite commit waits for the disk (the write-ahead log is used either way).</summary>
public enum SqliteSync
{
    /// <summary>Every commit is synced before its callers are answered: an answered write survives a power cut.</summary>
    Full,
    /// <summary>The log is synced only at checkpoints: a crash of the program loses nothing, a power cut may lose the last commits.</summary>
    Normal,
}
