using System.Collections;
using System.Globalization;
using HoopSwing.Cloud;
using Shared = HoopSwing.Cloud.Contract.OfferRule;

namespace HoopSwing.Game.Offers;

/// <summary>
/// The offer documents under a player's profile as the game reads them, handed to the rule it shares with the
/// backend (the oldest "PENDING" offer, else the oldest "LOCKED" one). An offer without a readable time comes
/// last, and offers of equal time keep the order the query gave them.
/// </summary>
public static class OfferRule
{
    public const string Users = Paths.Users;
    public const string Collection = Paths.MegaOffers;
    public const string Locked = Shared.Locked;
    public const string Pending = Shared.Pending;
    public const string Completed = Shared.Completed;

    public static CollectionReference Offers(CloudFirestore db, string uid) =>
        db.Collection(Users).Document(uid).Collection(Collection);

    /// <summary>Every offer still open (the database leaves out documents without a status, too).</summary>
    public static Query NotCompleted(CloudFirestore db, string uid) => Offers(db, uid).WhereNotEqualTo(Shared.StatusField, Completed);

    /// <summary>The "status" text, or null when the document has none (or holds something else there).</summary>
    public static string? Status(DocumentSnapshot doc) => doc.TryGetValue<string>(Shared.StatusField, out var s) ? s : null;

    /// <summary>The "fees" integer, or 0.</summary>
    public static int Fees(DocumentSnapshot doc) => doc.TryGetValue<int>(Shared.FeesField, out var f) ? f : 0;

    /// <summary>
    /// The offer time: a cloud timestamp, a date-time, or a text that parses as one with the player's regional
    /// settings (a text without a zone is taken as local time); otherwise the latest time there is. Times are
    /// compared in UTC, so a text and a timestamp of the same moment are equal.
    /// </summary>
    public static DateTime ReadTime(DocumentSnapshot doc)
    {
        if (doc.TryGetValue<Timestamp>(Shared.TimestampField, out var ts)) return ts.ToDateTime();
        if (doc.TryGetValue<DateTime>(Shared.TimestampField, out var dt)) return dt.ToUniversalTime();
        if (doc.TryGetValue<string>(Shared.TimestampField, out var text)
            && DateTime.TryParse(text, CultureInfo.CurrentCulture,
                DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeLocal | DateTimeStyles.AdjustToUniversal, out var parsed))
            return parsed;
        return DateTime.MaxValue;
    }

    /// <summary>The active offer among <paramref name="docs"/> (in query order), or null.</summary>
    public static DocumentSnapshot? Choose(IReadOnlyList<DocumentSnapshot> docs, Func<DocumentSnapshot, DateTime> offerTime) =>
        Shared.Choose(docs, Status, offerTime);

    /// <summary>Whether a function's answer is a map (text keys or keys of any kind).</summary>
    public static bool IsMap(object? data) => data is IDictionary || data is IReadOnlyDictionary<string, object?>;

    /// <summary>A key's value as text: false when the key is absent; null text when its value is null.</summary>
    public static bool TryText(object? map, string key, out string? text)
    {
        text = null;
        object? value;
        switch (map)
        {
            case IDictionary legacy when legacy.Contains(key):
                value = legacy[key];
                break;
            case IReadOnlyDictionary<string, object?> typed when typed.TryGetValue(key, out var v):
                value = v;
                break;
            default:
                return false;
        }
        text = value is null ? null : Convert.ToString(value, CultureInfo.InvariantCulture);
        return true;
    }
}
