namespace HoopSwing.Cloud.Backend;

// What the server keeps to hold the game's own rules against a client that skips them: which account each device
// was first bound to, and the answers of claims a client may ask again after losing them.
internal partial interface IStoreTransaction
{
    /// <summary>
    /// Binds the device (kept by its field index key, so profiles made before the server held the rule count) to <paramref name="uid"/> unless it is bound already, and returns the
    /// account it is bound to. One statement that reads nothing first, so creations on different devices never
    /// conflict; two on one device at once leave one to commit and the other to run again and find it.
    /// </summary>
    ValueTask<string> BindDeviceAsync(string deviceId, string uid);

    /// <summary>Moves the device to <paramref name="uid"/> (its owner's profile is gone).</summary>
    ValueTask RebindDeviceAsync(string deviceId, string uid);

    /// <summary>Keeps the answer a function gave one request of a player, to give again when the request comes back.</summary>
    ValueTask SaveAnswerAsync(string uid, string requestId, string answer, long nowMs);

    /// <summary>The answer kept for this request of the player, or null.</summary>
    ValueTask<string?> AnswerAsync(string uid, string requestId);

    /// <summary>The identity provider an account comes from, for an operator choosing between accounts of one e-mail.</summary>
    ValueTask<string?> AccountIssuerAsync(string uid);
}
