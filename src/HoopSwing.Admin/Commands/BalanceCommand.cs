/*
 * Builds the grant and take commands, which share one body and differ only in a sign. Both read
 * amounts of 0 or more from the options, multiply them by 1 or -1 and pass the results as deltas
 * to one balance adjustment, then print the balances that come back.
 */
using System.CommandLine;
using System.Globalization;
using HoopSwing.Cloud.Backend;
using Spectre.Console;

namespace HoopSwing.Admin.Commands;

/// <summary>grant &lt;user&gt; and take &lt;user&gt;, with --coins and/or --gems.</summary>
internal static class BalanceCommand
{
    public static Command Grant(AdminContext ctx) => Create(ctx, "grant", 1, "Give a user coins and/or gems.");

    public static Command Take(AdminContext ctx) => Create(ctx, "take", -1, "Take coins and/or gems from a user.");

    private static Command Create(AdminContext ctx, string name, long sign, string help)
    {
        var user = AdminContext.UserArgument();
        var coins = new Option<long>("--coins") { Description = "How many coins." };
        var gems = new Option<long>("--gems") { Description = "How many gems." };
        var cmd = new Command(name, help);
        cmd.Arguments.Add(user);
        cmd.Options.Add(coins);
        cmd.Options.Add(gems);
        cmd.SetAction((p, cancel) => ctx.Act(p, async admin =>
        {
            // An option left out reads as 0, so take with --coins 50 alone gives c = 50 and g = 0
            // and sends the deltas -50 and 0.
            long c = p.GetValue(coins), g = p.GetValue(gems);
            if (c < 0 || g < 0) throw new AdminException($"Amounts are counted up from 0; use \"{(sign > 0 ? "take" : "grant")}\" to go the other way.");
            if (c == 0 && g == 0) throw new AdminException("Say how many with --coins and/or --gems.");
            // Both amounts are at least 0 here, so multiplying by -1 cannot overflow.
            var (nc, ng) = await admin.AdjustBalancesAsync(p.GetValue(user)!, sign * c, sign * g, cancel);
            ctx.Console.WriteLine($"coins {nc.ToString(CultureInfo.InvariantCulture)}, gems {ng.ToString(CultureInfo.InvariantCulture)}");
        }));
        return cmd;
    }
}
