/*
 * Checks that an account signed in through one rig is still the current user of a second rig
 * opened on the same folder and profile.
 */
using HoopSwing.Game.Tests.Support;

namespace HoopSwing.Game.Tests;

public class RigTests
{
    [Fact]
    public void A_signed_in_account_is_kept_for_the_next_start_of_the_same_device()
    {
        string root = Path.Combine(Path.GetTempPath(), "hs-rig-" + Guid.NewGuid().ToString("N"));
        try
        {
            string uid;
            using (var first = new GameRig(root))
                uid = first.SignInDirectly("ana@example.com").UserId;
            // Disposed when the try block ends, so before the folder is deleted; a rig given its
            // root leaves that to the caller.
            using var second = new GameRig(root);
            Assert.Equal(uid, second.Cloud.Auth.CurrentUser?.UserId);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
