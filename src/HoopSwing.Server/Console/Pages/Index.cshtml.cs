/*
 * Serves the overview from the sampler's stored figures, as a full page or as the fragment its
 * poll fetches.
 */
using Microsoft.AspNetCore.Mvc;

namespace HoopSwing.Server.OperatorConsole.Pages;

public sealed class IndexModel : ConsolePage
{
    internal Overview? Figures { get; private set; }
    /// <summary>
    /// Whole seconds, at least 1: 2.5 becomes 2.
    /// </summary>
    public int IntervalSeconds => (int)Math.Max(1, Console.Settings.SampleInterval.TotalSeconds);

    public void OnGet() => Figures = Console.Sampler.Current();

    /// <summary>The figures alone, for the page's short poll.</summary>
    public IActionResult OnGetLive() => Partial("_Live", Console.Sampler.Current());
}
