using System.Collections;
using System.Globalization;
using HoopSwing.Cloud;

namespace HoopSwing.Game.Offers;

/// <summary>
/// The offer documents under a player's profile and the rule that picks the one the player works on: the oldest
/// "PENDING" offer, else the oldest "LOCKED" one. An offer without a readable time comes last, and offers of
/// equal time keep the order the query gave them.
/// </summary>
public static class OfferRule
{
    public const string Users = "users";
    public const string Collection = "megaOffers";
    public const string Locked = "LOCKED";
    public const string Pending = "PENDING";
    public const string Completed = "COMPLETED";

    public static CollectionReference Offers(CloudFirestore db, string uid) =>
        db.Collection(Users).Document(uid).Collection(Collection);

    /// <summary>Every offer still open (the database leaves out documents without a status, too).</summary>
    public static Query NotCompleted(CloudFirestore db, string uid) => Offers(db, uid).WhereNotEqualTo("status", Completed);

    /// <summary>The "status" text, or null when the document has none (or holds something else there).</summary>
    public static string? Status(DocumentSnapshot doc) => doc.TryGetValue<string>("status", out var s) ? s : null;

    /// <summary>The "fees" integer, or 0.</summary>
    public static int Fees(DocumentSnapshot doc) => doc.TryGetValue<int>("fees", out var f) ? f : 0;

    /// <summary>
    /// The offer time: a cloud timestamp, a date-time, or a text that parses as one with the player's regional
    /// settings (a text without a zone is taken as local time); otherwise the latest time there is. Times are
    /// compared in UTC, so a text and a timestamp of the same moment are equal.
    /// </summary>
    public static DateTime ReadTime(DocumentSnapshot doc)
    {
        if (doc.TryGetValue<Timestamp>("timestamp", out var ts)) return ts.ToDateTime();
        if (doc.TryGetValue<DateTime>("timestamp", out var dt)) return dt.ToUniversalTime();
        if (doc.TryGetValue<string>("timestamp", out var text)
            && DateTime.TryParse(text, CultureInfo.CurrentCulture,
                DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeLocal | DateTimeStyles.AdjustToUniversal, out var parsed))
            return parsed;
        return DateTime.MaxValue;
    }

    /// <summary>The active offer among <paramref name="docs"/> (in query order), or null.</summary>
    public static DocumentSnapshot? Choose(IReadOnlyList<DocumentSnapshot> docs, Func<DocumentSnapshot, DateTime> offerTime) =>
        Oldest(docs, Pending, offerTime) ?? Oldest(docs, Locked, offerTime);

    // OrderBy is a stable sort: offers of equal time stay in the order the query returned them.
    private static DocumentSnapshot? Oldest(IReadOnlyList<DocumentSnapshot> docs, string status, Func<DocumentSnapshot, DateTime> offerTime) =>
        docs.Where(d => Status(d) == status).Select(d => (Doc: d, Time: offerTime(d))).OrderBy(x => x.Time).Select(x => x.Doc).FirstOrDefault();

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
