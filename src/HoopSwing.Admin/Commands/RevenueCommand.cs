/*
 * Builds the revenue command, which reads a local file and so runs under ctx.Run, without an
 * operator. The action resolves the data folder, finds the profile's record and reads it into a
 * summary, which Show prints as rows by day followed by totals.
 */
using System.CommandLine;
using System.Globalization;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using Spectre.Console;

namespace HoopSwing.Admin.Commands;

/// <summary>revenue &lt;profile&gt;: read from the device's own folder; it needs no backend.</summary>
internal static class RevenueCommand
{
    public static Command Create(AdminContext ctx)
    {
        var profile = AdminContext.ProfileArgument();
        var revenue = new Command("revenue", "Sum a device profile's ad revenue by day (UTC) from its attribution record.");
        revenue.Arguments.Add(profile);
        revenue.SetAction(p =>
        {
            // ctx.Run receives this object before the path is known. The callback sets Path before
            // it reads, so a failed read happens with the path already in place.
            var place = new Place("attribution record", "read");
            return ctx.Run(place, () =>
            {
                var folders = DataFolders.Resolve(p.GetValue(ctx.DataDir));
                place.Path = Path.Combine(folders.Device(p.GetValue(profile)!), RevenueReport.FileName);
                Show(ctx, RevenueReport.Read(place.Path));
            });
        });
        return revenue;
    }

    private static void Show(AdminContext ctx, RevenueSummary summary)
    {
        var table = new Table().AddColumn("day").AddColumn("currency").AddColumn(new TableColumn("impressions").RightAligned())
            .AddColumn(new TableColumn("revenue").RightAligned());
        foreach (var d in summary.Days)
            table.AddRow(d.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Markup.Escape(d.Currency),
                d.Impressions.ToString(CultureInfo.InvariantCulture), RevenueReport.Format(d.Amount));
        // Amounts in different currencies cannot be added, so each currency gets its own total:
        // days of 1.50 USD, 2.00 USD and 3.00 EUR end in the rows 3.50 USD and 3.00 EUR.
        foreach (var total in summary.Days.GroupBy(d => d.Currency))
            table.AddRow("total", Markup.Escape(total.Key), total.Sum(d => d.Impressions).ToString(CultureInfo.InvariantCulture),
                RevenueReport.Format(total.Sum(d => d.Amount)));
        if (summary.Days.Count == 0) ctx.Console.WriteLine("(no ad revenue recorded)");
        else ctx.Console.Write(table);
        // Checked even when there are no days, so a record with nothing but unreadable lines gives
        // both messages.
        if (summary.SkippedLines > 0)
            ctx.Error.WriteLine($"warning: skipped {summary.SkippedLines} unreadable line(s) of {summary.Path}");
    }
}
