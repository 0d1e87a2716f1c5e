namespace HoopSwing.Cloud.Backend;

internal sealed partial class PostgresStoreTransaction
{
    // The no-op update makes the statement hand back the owner that is there without a read of its own.
    public async ValueTask<string> BindDeviceAsync(string deviceId, string uid) =>
        (await TextAsync("""
            INSERT INTO device_bindings(device_key, uid) VALUES ($1, $2)
            ON CONFLICT(device_key) DO UPDATE SET uid = device_bindings.uid RETURNING uid
            """, PostgresSchema.IndexKey(deviceId), uid))!;

    public async ValueTask RebindDeviceAsync(string deviceId, string uid) =>
        await ExecAsync("UPDATE device_bindings SET uid = $2 WHERE device_key = $1", PostgresSchema.IndexKey(deviceId), uid);

    // Nothing reads its outcome: it goes with the transaction's next statement, a claim's with its commit.
    public ValueTask SaveAnswerAsync(string uid, string requestId, string answer, long nowMs) =>
        DeferAsync("INSERT INTO function_answers(uid, request_id, answer, at_ms) VALUES ($1, $2, $3, $4) ON CONFLICT DO NOTHING",
            uid, requestId, answer, nowMs);

    public ValueTask<string?> AnswerAsync(string uid, string requestId) =>
        TextAsync("SELECT answer FROM function_answers WHERE uid = $1 AND request_id = $2", uid, requestId);

    public ValueTask<string?> AccountIssuerAsync(string uid) => TextAsync("SELECT issuer FROM accounts WHERE uid = $1", uid);
}
