using System.CommandLine;
using HoopSwing.Cloud;
using Spectre.Console;

namespace HoopSwing.Admin.Commands;

/// <summary>
/// push-token refresh &lt;profile&gt;: a request file in the device's folder, which the running game's messaging
/// watches; a game that is not running renews the token at its next start.
/// </summary>
internal static class PushTokenCommand
{
    public static Command Create(AdminContext ctx)
    {
        var pushToken = new Command("push-token", "Work with a device profile's push token.");
        var profile = AdminContext.ProfileArgument();
        var refresh = new Command("refresh", "Make a device profile renew its push token, as the push service does now and then.");
        refresh.Arguments.Add(profile);
        refresh.SetAction(p =>
        {
            var place = new Place("device folder", "written");
            return ctx.Run(place, () =>
            {
                var folders = DataFolders.Resolve(p.GetValue(ctx.DataDir));
                var name = p.GetValue(profile)!;
                if (DataFolders.IsValidProfileName(name)) place.Path = folders.Device(name);
                DeviceProfiles.RequestPushTokenRefresh(folders, name);
                ctx.Console.WriteLine("refresh requested");
            });
        });
        pushToken.Subcommands.Add(refresh);
        return pushToken;
    }
}
