namespace Mintline.Collector;

/// <summary>Picks the store a --db value names: a PostgreSQL server (a postgres:// address or an Npgsql key=value string) or an SQLite file.</summary>
public static class EventStores
{
    public static IEventStore Open(string db, ILogger? log = null)
        => PostgresEventStore.Names(db) ? new PostgresEventStore(db, log) : new SqliteEventStore(db, log);
}
