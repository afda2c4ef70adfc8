/*
 * Keeps named texts with their digests in the shared_values table, one row a name, so instances on
 * the same database read what any of them wrote last. Each call opens a connection of its own and
 * disposes it on return.
 */
using Npgsql;

namespace Backend.Storage.Postgres;

public sealed class PostgresSharedDocuments(PostgresStore store) : ISharedDocuments
{
    public (string Text, string Digest)? Read(string name)
    {
        using var connection = store.Open();
        using var command = new NpgsqlCommand("SELECT value, digest FROM shared_values WHERE name = $1;", connection);
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name });
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetString(0), reader.GetString(1)) : null;
    }

    public void Write(string name, string text, string digest)
    {
        using var connection = store.Open();
        // One upsert replaces text and digest together, so a reader never gets the text of one
        // write with the digest of another.
        using var command = new NpgsqlCommand("""
            INSERT INTO shared_values (name, value, digest) VALUES ($1, $2, $3)
            ON CONFLICT (name) DO UPDATE SET value = excluded.value, digest = excluded.digest;
            """, connection);
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = text });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = digest });
        command.ExecuteNonQuery();
    }
}
