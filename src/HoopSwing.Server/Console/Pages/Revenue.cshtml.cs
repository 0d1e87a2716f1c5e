using HoopSwing.Cloud.Backend;

namespace HoopSwing.Server.OperatorConsole.Pages;

/// <summary>
/// Ad revenue as the operator tool's "revenue" command sums it: the attribution records of the device profiles under
/// the server's data folder, by day (UTC) and currency, every profile together and each on its own.
/// </summary>
public sealed class RevenueModel : ConsolePage
{
    public IReadOnlyList<ProfileRevenue> Profiles { get; private set; } = [];

    /// <summary>Every profile's days added up, by currency then day.</summary>
    public IReadOnlyList<RevenueDay> Combined { get; private set; } = [];

    public string Folder => Console.Data.Root;

    public void OnGet()
    {
        Profiles = RevenueReport.ReadProfiles(Console.Data);
        Combined = Profiles.SelectMany(p => p.Summary.Days)
            .GroupBy(d => (d.Currency, d.Day))
            .Select(g => new RevenueDay(g.Key.Day, g.Key.Currency, g.Sum(d => d.Impressions), g.Sum(d => d.Amount)))
            .OrderBy(d => d.Currency, StringComparer.Ordinal).ThenBy(d => d.Day).ToList();
    }
}
