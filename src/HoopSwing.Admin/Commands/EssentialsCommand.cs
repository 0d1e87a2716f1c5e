/*
 * Builds the essentials command, whose show and set subcommands each make one call on the operator
 * that ctx.Act supplies. show prints both fields as a table; set passes on the options that were
 * given and refuses to run with neither.
 */
using System.CommandLine;
using HoopSwing.Cloud.Backend;
using Spectre.Console;

namespace HoopSwing.Admin.Commands;

/// <summary>essentials show | set</summary>
internal static class EssentialsCommand
{
    public static Command Create(AdminContext ctx)
    {
        var essentials = new Command("essentials", "Show and set \"appLink\" and \"latestVersion\" of the app essentials.");
        var show = new Command("show", "Show the app essentials.");
        show.SetAction((p, cancel) => ctx.Act(p, async admin =>
        {
            var (link, version) = await admin.GetAppEssentialsAsync(cancel);
            // Spectre parses table cells as markup, so the values are escaped: a link containing
            // [x] would otherwise be read as a tag.
            ctx.Console.Write(new Table().AddColumn("field").AddColumn("value")
                .AddRow("appLink", Markup.Escape(link ?? "—"))
                .AddRow("latestVersion", Markup.Escape(CloudAdmin.Describe(version))));
        }));

        var appLink = new Option<string?>("--app-link") { Description = "The store link (http or https)." };
        // Nullable, so that an option left out reads as null and the check in set can tell it from
        // a version given as 0.
        var latest = new Option<long?>("--latest-version") { Description = "The newest published version code." };
        var set = new Command("set", "Set the app essentials.");
        set.Options.Add(appLink);
        set.Options.Add(latest);
        set.SetAction((p, cancel) => ctx.Act(p, async admin =>
        {
            if (p.GetValue(appLink) is null && p.GetValue(latest) is null) throw new AdminException("Say what to set with --app-link and/or --latest-version.");
            await admin.SetAppEssentialsAsync(p.GetValue(appLink), p.GetValue(latest), cancel);
            ctx.Console.WriteLine("ok");
        }));

        essentials.Subcommands.Add(show);
        essentials.Subcommands.Add(set);
        return essentials;
    }
}
