/*
 * Keeps device bindings and saved function answers, and looks up an account's issuer, through the
 * With helper of the same partial class.
 */
namespace HoopSwing.Cloud.Backend;

internal sealed partial class SqliteStoreTransaction
{
    /// <summary>
    /// The first uid bound to a device wins: if A holds it, a call with B returns A. The update
    /// that changes nothing is there to make RETURNING yield the existing row.
    /// </summary>
    public async ValueTask<string> BindDeviceAsync(string deviceId, string uid)
    {
        using var cmd = With("""
            INSERT INTO device_bindings(device_key, uid) VALUES ($d, $u)
            ON CONFLICT(device_key) DO UPDATE SET uid = device_bindings.uid RETURNING uid
            """, ("$d", Values.IndexKey(deviceId)), ("$u", uid));
        return (string)(await cmd.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// Changes an existing binding only; an unknown device gets none.
    /// </summary>
    public async ValueTask RebindDeviceAsync(string deviceId, string uid)
    {
        using var cmd = With("UPDATE device_bindings SET uid = $u WHERE device_key = $d", ("$d", Values.IndexKey(deviceId)), ("$u", uid));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// A repeated request keeps the first answer saved.
    /// </summary>
    public async ValueTask SaveAnswerAsync(string uid, string requestId, string answer, long nowMs)
    {
        using var cmd = With("INSERT INTO function_answers(uid, request_id, answer, at_ms) VALUES ($u, $r, $a, $t) ON CONFLICT DO NOTHING",
            ("$u", uid), ("$r", requestId), ("$a", answer), ("$t", nowMs));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Null when no answer was saved.
    /// </summary>
    public async ValueTask<string?> AnswerAsync(string uid, string requestId)
    {
        using var cmd = With("SELECT answer FROM function_answers WHERE uid = $u AND request_id = $r", ("$u", uid), ("$r", requestId));
        return await cmd.ExecuteScalarAsync() as string;
    }

    public async ValueTask<string?> AccountIssuerAsync(string uid)
    {
        using var cmd = With("SELECT issuer FROM accounts WHERE uid = $u", ("$u", uid));
        return await cmd.ExecuteScalarAsync() as string;
    }
}
