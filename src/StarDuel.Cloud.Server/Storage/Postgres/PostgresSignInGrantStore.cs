/*
 * Holds pending sign-in pages and authorization codes in two tables that share the columns of the
 * request. Both are filled through Add, which purges, checks the cap and inserts in one
 * transaction. FindPage reads a page and leaves it, while TakePage and TakeCode delete the row
 * they return, so each entry can be taken once. Lookups hash the given id and compare hashes.
 * Times are Unix milliseconds.
 */
using System.Security.Cryptography;
using System.Text;
using Npgsql;
using StarDuel.Cloud.Server.Provider;

namespace StarDuel.Cloud.Server.Storage.Postgres;

/// <summary>
/// Sign-in pages and authorization codes in PostgreSQL, so a sign-in started on one instance completes on
/// another. Only SHA-256 hashes of their ids are stored: a copy of the database cannot finish anyone's
/// sign-in. Taking an entry is one DELETE ... RETURNING, which exactly one instance wins.
/// </summary>
internal sealed class PostgresSignInGrantStore(PostgresDatabase database) : ISignInGrantStore
{
    /// <summary>
    /// Only state may be null, and RequestOf checks only that column for it. The indexes on expires
    /// serve the purge in Add.
    /// </summary>
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS sign_in_pages (id_hash BYTEA PRIMARY KEY, client_id TEXT NOT NULL, redirect_uri TEXT NOT NULL,
            state TEXT, nonce TEXT NOT NULL, code_challenge TEXT NOT NULL, expires BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS sign_in_pages_expires ON sign_in_pages (expires);
        CREATE TABLE IF NOT EXISTS authorization_codes (code_hash BYTEA PRIMARY KEY, client_id TEXT NOT NULL, redirect_uri TEXT NOT NULL,
            state TEXT, nonce TEXT NOT NULL, code_challenge TEXT NOT NULL, subject TEXT NOT NULL, name TEXT NOT NULL, expires BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS authorization_codes_expires ON authorization_codes (expires);
        """;

    /// <summary>
    /// The order is a contract: RequestOf reads these as ordinals 0 to 4, Add supplies its values
    /// in the same order, and columns listed after them start at ordinal 5.
    /// </summary>
    private const string RequestColumns = "client_id, redirect_uri, state, nonce, code_challenge";

    public Task<bool> AddPage(string id, AuthorizationRequest request, DateTimeOffset expires, int maxPending) =>
        Add("sign_in_pages", $"id_hash, {RequestColumns}, expires", Hash(id), request, [], expires, maxPending);

    /// <summary>
    /// The page stays in place, so it can be shown or tried again until it is taken or expires.
    /// </summary>
    public async Task<AuthorizationRequest?> FindPage(string id)
    {
        await using var connection = await database.Source.OpenConnectionAsync().ConfigureAwait(false);
        await using var command = PostgresDatabase.Command(connection,
            $"SELECT {RequestColumns} FROM sign_in_pages WHERE id_hash = $1 AND expires > $2", Hash(id), Now());
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        return await reader.ReadAsync().ConfigureAwait(false) ? RequestOf(reader) : null;
    }

    public async Task<AuthorizationRequest?> TakePage(string id)
    {
        await using var connection = await database.Source.OpenConnectionAsync().ConfigureAwait(false);
        await using var command = PostgresDatabase.Command(connection,
            $"DELETE FROM sign_in_pages WHERE id_hash = $1 RETURNING {RequestColumns}, expires", Hash(id));
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        // Ordinal 5 is expires. An expired page is deleted all the same, but the caller gets null,
        // as for an unknown id.
        return await reader.ReadAsync().ConfigureAwait(false) && reader.GetInt64(5) > Now() ? RequestOf(reader) : null;
    }

    /// <summary>
    /// Subject and name go in as the extra values, which Add places between the request and the
    /// expiry, matching the column list.
    /// </summary>
    public Task<bool> AddCode(string code, AuthorizationGrant grant, DateTimeOffset expires, int maxPending) =>
        Add("authorization_codes", $"code_hash, {RequestColumns}, subject, name, expires", Hash(code), grant.Request,
            [grant.Subject, grant.Name], expires, maxPending);

    public async Task<AuthorizationGrant?> TakeCode(string code)
    {
        await using var connection = await database.Source.OpenConnectionAsync().ConfigureAwait(false);
        await using var command = PostgresDatabase.Command(connection,
            $"DELETE FROM authorization_codes WHERE code_hash = $1 RETURNING {RequestColumns}, subject, name, expires", Hash(code));
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        // After the five request columns come subject (5), name (6) and expires (7). A code is
        // spent by this call even when it turns out to have expired.
        return await reader.ReadAsync().ConfigureAwait(false) && reader.GetInt64(7) > Now()
            ? new AuthorizationGrant(RequestOf(reader), reader.GetString(5), reader.GetString(6))
            : null;
    }

    /// <summary>Drops expired entries, then inserts unless the table holds <paramref name="maxPending"/> live ones (a cap that instances share closely, not exactly).</summary>
    private Task<bool> Add(string table, string columns, byte[] keyHash, AuthorizationRequest request, object[] extra,
        DateTimeOffset expires, int maxPending) =>
        database.InTransaction(async connection =>
        {
            long now = Now();
            // The purge comes before the count, so expired entries take no room under the cap. It
            // is committed even when the insert is then refused. The table and column names become
            // SQL text, so they must be constants from this class.
            await PostgresDatabase.ExecuteAsync(connection, $"DELETE FROM {table} WHERE expires <= $1", now).ConfigureAwait(false);
            // The order must match the columns argument. The cap comes last because it is a
            // parameter of the statement but not a column.
            object?[] values =
            [
                keyHash, request.ClientId, request.RedirectUri.OriginalString, request.State, request.Nonce, request.CodeChallenge,
                .. extra, expires.ToUnixTimeMilliseconds(), maxPending,
            ];
            // Leaves out the last value. A page has 8 values, so $1 to $7 fill its columns and $8
            // is the cap; a code has 10, so $9 is its expiry and $10 the cap.
            string placeholders = string.Join(", ", Enumerable.Range(1, values.Length - 1).Select(n => "$" + n));
            // A full table makes the SELECT yield no row, so nothing is inserted and the result is
            // false. A repeated id is not handled as a conflict and raises an error.
            return await PostgresDatabase.ExecuteAsync(connection,
                $"INSERT INTO {table} ({columns}) SELECT {placeholders} WHERE (SELECT count(*) FROM {table}) < ${values.Length}",
                values).ConfigureAwait(false) == 1;
        });

    /// <summary>
    /// The redirect address was stored from OriginalString, so it comes back spelled as the request
    /// had it.
    /// </summary>
    private static AuthorizationRequest RequestOf(NpgsqlDataReader reader) =>
        new(reader.GetString(0), new Uri(reader.GetString(1)), reader.IsDBNull(2) ? null : reader.GetString(2), reader.GetString(3), reader.GetString(4));

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// The same text always gives the same hash, which is what lets the primary key find an entry.
    /// </summary>
    private static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));
}
