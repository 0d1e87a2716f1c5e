/*
 * Builds the ledger command, which fetches a user's entries through the operator and prints a
 * table row for each in the order they arrive, or a plain sentence when there are none.
 */
using System.CommandLine;
using System.Globalization;
using Spectre.Console;

namespace HoopSwing.Admin.Commands;

/// <summary>ledger &lt;user&gt;</summary>
internal static class LedgerCommand
{
    public static Command Create(AdminContext ctx)
    {
        var user = AdminContext.UserArgument();
        var ledger = new Command("ledger", "Show every movement of a user's coins and gems, oldest first.");
        ledger.Arguments.Add(user);
        ledger.SetAction((p, cancel) => ctx.Act(p, async admin =>
        {
            var entries = await admin.LedgerAsync(p.GetValue(user)!, cancel);
            if (entries.Count == 0)
            {
                ctx.Console.WriteLine("No coins or gems have moved for this user yet.");
                return;
            }
            var table = new Table().AddColumns("time (UTC)", "field", "delta", "balance", "reason");
            // The delta format always shows the direction: 50 prints as +50, -50 as -50 and 0 as
            // 0. The reason is escaped because Spectre would read square brackets in it as markup.
            foreach (var e in entries)
                table.AddRow(e.Time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), e.Field,
                    e.Delta.ToString("+#;-#;0", CultureInfo.InvariantCulture), e.Balance.ToString(CultureInfo.InvariantCulture), Markup.Escape(e.Reason));
            ctx.Console.Write(table);
        }));
        return ledger;
    }
}
