using HoopSwing.Cloud.Backend;

namespace HoopSwing.Server.OperatorConsole.Pages;

public sealed class PlayersModel : ConsolePage
{
    public string Query { get; private set; } = "";
    public IReadOnlyList<UserSummary>? Found { get; private set; }
    public string? Error { get; private set; }

    public async Task OnGetAsync(string? q)
    {
        Query = (q ?? "").Trim();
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
