namespace HoopSwing.Cloud.Contract;

// The bodies the API answers with. Document fields, function results and other stored values travel in the
// cloud's tagged form: see TaggedJson. Errors are problem details (HttpWire.ProblemMediaType).

public sealed record IdTokenAnswer(string IdToken);

/// <summary>A session as it travels: the expiry in Unix milliseconds.</summary>
public sealed record SessionAnswer(string Uid, string Email, string DisplayName, string PhotoUrl, string SessionToken, long SessionTokenExpires,
    string RefreshToken)
{
    public static SessionAnswer Of(SessionGrant g) =>
        new(g.Uid, g.Email, g.DisplayName, g.PhotoUrl, g.SessionToken, g.SessionTokenExpires.ToUnixTimeMilliseconds(), g.RefreshToken);

    public SessionGrant ToGrant() =>
        new(Uid, Email, DisplayName, PhotoUrl, SessionToken, DateTimeOffset.FromUnixTimeMilliseconds(SessionTokenExpires), RefreshToken);
}

public sealed record DocumentBody(string Path, TaggedJson Fields)
{
    public static DocumentBody Of(CloudDocument d) => new(d.Path, TaggedJson.OfFields(d.Fields));

    public CloudDocument ToDocument(string where) => new(Path, Fields.ToFields(where));
}

/// <summary>GET of a document: null when there is none.</summary>
public sealed record DocumentAnswer(DocumentBody? Document);

public sealed record DocumentsAnswer(IReadOnlyList<DocumentBody> Documents);

public sealed record FunctionAnswer(TaggedJson Result);

public sealed record MessagingTokenAnswer(string Token);

/// <summary>A player as the operator API lists them; times in Unix milliseconds.</summary>
public sealed record UserBody(string Uid, string Email, string DisplayName, bool HasProfile, long? Coins, long? Gems, string? DeviceId,
    long? CreatedMs, long? LastSignInMs, string? Damage);

public sealed record UsersAnswer(IReadOnlyList<UserBody> Users);

/// <summary>One player and their profile fields (null without a readable profile).</summary>
public sealed record UserAnswer(UserBody User, TaggedJson? Profile);

public sealed record BalancesAnswer(long Coins, long Gems);

/// <summary>The player whose sessions were ended, and how many were still standing.</summary>
public sealed record RevokedSessionsAnswer(string Uid, int Ended);

public sealed record LedgerRow(long Id, string Uid, string Field, long Delta, long Balance, string Reason, long TimeMs);

public sealed record LedgerAnswer(IReadOnlyList<LedgerRow> Entries);

public sealed record OfferRow(string OfferId, string Status, long? Fees, long? RewardAmount, TaggedJson Timestamp);

public sealed record OffersAnswer(IReadOnlyList<OfferRow> Offers);

public sealed record OfferIdAnswer(string OfferId);

public sealed record EssentialsAnswer(string? AppLink, TaggedJson LatestVersion);

/// <summary>The change stream's first event (<see cref="ChangeStreamEvents.Position"/>): where the feed stands.</summary>
public sealed record StreamPosition(long Seq);

/// <summary>
/// One batch of the change stream. <see cref="Seq"/> is where the stream has got to, which may be past the last
/// change listed: the stream moves on over what the caller may not see, too.
/// </summary>
public sealed record ChangeBatch(IReadOnlyList<ChangeRow> Changes, long? Seq = null);

/// <summary>A change; the path is empty for another player's document, whose parent still wakes a query.</summary>
public sealed record ChangeRow(long Seq, string Path, string Parent);
