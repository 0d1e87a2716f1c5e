using HoopSwing.Cloud;
using Microsoft.AspNetCore.Mvc;

namespace HoopSwing.Server.OperatorConsole.Pages;

/// <summary>
/// The device profiles under the server's data folder (where the revenue page reads its records) and the one thing
/// an operator asks of them: a new push token, as the operator tool's "push-token refresh" does.
/// </summary>
public sealed class DevicesModel : ConsolePage
{
    public IReadOnlyList<DeviceProfile> Profiles { get; private set; } = [];

    public string Folder => Console.Data.Root;

    public void OnGet() => Profiles = DeviceProfiles.List(Console.Data);

    public Task<IActionResult> OnPostRefreshAsync(string? profile, string? reason) => ActAsync(async () =>
    {
        await Admin.RequestPushTokenRefreshAsync(Console.Data, profile ?? "", Act(reason), HttpContext.RequestAborted);
        return $"The device profile {profile?.Trim()} will renew its push token: at once if the game is running, else at its next start.";
    });
}
