namespace HoopSwing.Cloud.Contract;

/// <summary>
/// Where each call of the HTTP API lives, relative to <see cref="Prefix"/>: the server maps these templates and the
/// game's transport and the operator tool build their URLs from them, so a route is named once.
/// </summary>
public static class Routes
{
    public const string Prefix = "/v1";

    public const string LocalToken = "identity/local-token";
    public const string SignIn = "auth/signin";
    public const string Refresh = "auth/refresh";
    public const string SignOut = "auth/signout";
    public const string MessagingToken = "messaging/token";

    public const string Documents = "documents";
    public const string DocumentTemplate = Documents + "/{**path}";
    public const string Query = "query";

    public const string Functions = "functions";
    public const string FunctionTemplate = Functions + "/{name}";

    /// <summary>The change stream (server-sent events); <see cref="ChangeStreamEvents.After"/> says where it resumes.</summary>
    public const string Changes = "changes";

    /// <summary>The operator API, behind <see cref="OperatorKeyHeader"/>; the routes below are relative to it.</summary>
    public const string Admin = "admin";
    public const string OperatorKeyHeader = "X-HoopSwing-Operator-Key";

    /// <summary>The query parameter of an operator API change that says why it is made (for the audit log).</summary>
    public const string ReasonQuery = "reason";
    public const string AdminUsers = "users";
    public const string AdminUserTemplate = AdminUsers + "/{user}";
    public const string AdminBalancesTemplate = AdminUserTemplate + "/balances";
    public const string AdminLedgerTemplate = AdminUserTemplate + "/ledger";
    public const string AdminOffersTemplate = AdminUserTemplate + "/offers";
    public const string AdminRevokeSessionsTemplate = AdminUserTemplate + "/revoke-sessions";
    public const string AdminOfferStatusTemplate = AdminOffersTemplate + "/{offerId}/status";
    public const string AdminEssentials = "essentials";

    /// <summary>A document's route: each segment of its path escaped on its own, so an id cannot add a segment.</summary>
    public static string Document(string path) =>
        Documents + "/" + string.Join('/', CloudPath.Split(CloudPath.Document(path), "document").Select(Uri.EscapeDataString));

    public static string Function(string name) => Functions + "/" + Uri.EscapeDataString(name);

    public static string AdminUser(string user) => AdminUsers + "/" + Uri.EscapeDataString(user.Trim());

    public static string AdminBalances(string user) => AdminUser(user) + "/balances";

    public static string AdminLedger(string user) => AdminUser(user) + "/ledger";

    public static string AdminRevokeSessions(string user) => AdminUser(user) + "/revoke-sessions";

    public static string AdminOffers(string user) => AdminUser(user) + "/offers";

    public static string AdminOfferStatus(string user, string offerId) => AdminOffers(user) + "/" + Uri.EscapeDataString(offerId) + "/status";
}

/// <summary>The change stream's events: "position" first, then unnamed batches, "expired" when the session runs out.</summary>
public static class ChangeStreamEvents
{
    public const string MediaType = "text/event-stream";
    public const string After = "after";
    public const string Position = "position";
    public const string Expired = "expired";
}
