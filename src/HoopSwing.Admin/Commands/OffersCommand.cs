/*
 * Builds the offers command from three subcommands, each made by its own method. Each takes the
 * user as its first argument and hands its parsed values, as typed, to one operator call under
 * ctx.Act. list prints a table, create prints the new offer's id and set-status prints ok.
 */
using System.CommandLine;
using HoopSwing.Cloud.Backend;
using Spectre.Console;

namespace HoopSwing.Admin.Commands;

/// <summary>offers list | create | set-status</summary>
internal static class OffersCommand
{
    public static Command Create(AdminContext ctx)
    {
        var offers = new Command("offers", "List, create and set the status of a user's mega offers.");
        offers.Subcommands.Add(List(ctx));
        offers.Subcommands.Add(CreateOffer(ctx));
        offers.Subcommands.Add(SetStatus(ctx));
        return offers;
    }

    private static Command List(AdminContext ctx)
    {
        var user = AdminContext.UserArgument();
        var list = new Command("list", "List a user's offers, oldest first.");
        list.Arguments.Add(user);
        list.SetAction((p, cancel) => ctx.Act(p, async admin =>
        {
            var table = new Table().AddColumn("offerId").AddColumn("status").AddColumn("fees").AddColumn("rewardAmount").AddColumn("timestamp");
            // Rows keep the order of the answer. An offer without a time still gets a row, with a
            // dash in the timestamp column.
            foreach (var o in await admin.ListOffersAsync(p.GetValue(user)!, cancel))
                table.AddRow(Markup.Escape(o.OfferId), Markup.Escape(o.Status), CloudAdmin.Describe(o.Fees), CloudAdmin.Describe(o.RewardAmount), o.Time?.ToString() ?? "—");
            ctx.Console.Write(table);
        }));
        return list;
    }

    private static Command CreateOffer(AdminContext ctx)
    {
        var user = AdminContext.UserArgument();
        // Nullable, like the reward: leaving the option out passes null, which the operator call
        // can tell from an explicit 0.
        var fees = new Option<long?>("--fees") { Description = "Gems needed to unlock (default: what the next offer would ask)." };
        var reward = new Option<long?>("--reward") { Description = "Coins granted on claim (default: the reward setting)." };
        // The factory supplies LOCKED when the option is absent, which is why the action can treat
        // the status as not null.
        var status = new Option<string>("--status") { Description = "LOCKED, PENDING or COMPLETED.", DefaultValueFactory = _ => "LOCKED" };
        var create = new Command("create", "Create an offer for a user.");
        create.Arguments.Add(user);
        create.Options.Add(fees);
        create.Options.Add(reward);
        create.Options.Add(status);
        // The id is the only thing printed, so a script can take the output as it is and pass it
        // to set-status.
        create.SetAction((p, cancel) => ctx.Act(p, async admin =>
            ctx.Console.WriteLine(await admin.CreateOfferAsync(p.GetValue(user)!, p.GetValue(fees), p.GetValue(reward), p.GetValue(status)!, cancel))));
        return create;
    }

    private static Command SetStatus(AdminContext ctx)
    {
        var user = AdminContext.UserArgument();
        var offerId = new Argument<string>("offerId") { Description = "The offer's id." };
        var status = new Argument<string>("status") { Description = "LOCKED, PENDING or COMPLETED." };
        var set = new Command("set-status", "Set the status of one of a user's offers.");
        // Arguments are positional, so the order of these three Add calls fixes the command line:
        // user, offerId, status.
        set.Arguments.Add(user);
        set.Arguments.Add(offerId);
        set.Arguments.Add(status);
        set.SetAction((p, cancel) => ctx.Act(p, async admin =>
        {
            await admin.SetOfferStatusAsync(p.GetValue(user)!, p.GetValue(offerId)!, p.GetValue(status)!, cancel);
            ctx.Console.WriteLine("ok");
        }));
        return set;
    }
}
