/*
 * Backs the console's player search. A GET with a search text fills Found or Error; without one,
 * it lists all users a page at a time if asked to, and otherwise leaves all three null.
 */
using HoopSwing.Cloud.Backend;

namespace HoopSwing.Server.OperatorConsole.Pages;

public sealed class PlayersModel : ConsolePage
{
    public string Query { get; private set; } = "";
    public IReadOnlyList<UserSummary>? Found { get; private set; }
    public string? Error { get; private set; }

    /// <summary>Every player, a page at a time, when asked for instead of a search (the tool's "users list").</summary>
    public Page<UserSummary>? Everyone { get; private set; }

    public const int PageSize = 50;

    public async Task OnGetAsync(string? q, bool all, int? page)
    {
        Query = (q ?? "").Trim();
        // A search text wins over the all flag.
        if (Query.Length == 0 && all)
        {
            var users = await Admin.ListUsersAsync(HttpContext.RequestAborted);
            // Rounds up, with at least one page: 101 users make 3 pages and 0 users make 1. The
            // clamp turns a request for page 9 of 3 into page 3, which keeps Skip in range.
            int pages = Math.Max(1, (users.Count + PageSize - 1) / PageSize), number = Math.Clamp(page ?? 1, 1, pages);
            Everyone = new Page<UserSummary>(users.Skip((number - 1) * PageSize).Take(PageSize).ToList(), users.Count, number, PageSize);
            return;
        }
        if (Query.Length == 0) return;
        try
        {
            Found = await Admin.SearchPlayersAsync(Query, HttpContext.RequestAborted);
        }
        catch (AdminException e)
        {
            Error = e.Message;
        }
    }
}
