using HoopSwing.Cloud;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;

namespace HoopSwing.Game.Account;

/// <summary>
/// The answer to one advertising-id request. It arrives on a thread of the advertising-id service, so it only
/// logs, starts the document update and completes the pending result (on the main thread, once the update has
/// finished); nothing of the scene is touched from here.
/// </summary>
public sealed class AdIdCallback
{
    private readonly string userId;
    private readonly TaskCompletionSource<string> pending;
    private readonly CloudFirestore firestore;
    private readonly SynchronizationContext mainThread;
    private int answered;

    public AdIdCallback(string userId, TaskCompletionSource<string> pending, CloudFirestore firestore, SynchronizationContext mainThread)
    {
        this.userId = userId;
        this.pending = pending;
        this.firestore = firestore;
        this.mainThread = mainThread;
    }

    public void onAdIdReceived(string? adId)
    {
        // The service promises one answer per request; a second one must not write again or complete twice.
        if (Interlocked.Exchange(ref answered, 1) != 0)
        {
            Log.Warning("[GAID] A second answer to one request was ignored.");
            return;
        }
        Log.Info("[GAID] Received from Java: " + adId);
        if (string.IsNullOrEmpty(adId))
        {
            Log.Warning("[GAID] Empty GAID received.");
            pending.TrySetResult("");
            return;
        }
        Task update;
        try
        {
            update = firestore.Collection(UserProfileDocument.Collection).Document(userId).UpdateAsync("userGoogleAdId", adId);
        }
        catch (Exception ex)
        {
            // A refused write (an id the database cannot take) is a failed update like any other, never a lost answer.
            update = Task.FromException(ex);
        }
        update.ContinueWith(t => mainThread.Post(_ =>
        {
            if (t.IsCompletedSuccessfully) Log.Info("[GAID] GAID updated in Firestore.");
            else Log.Warning("[GAID] Firestore GAID update failed: " + TaskErrors.FullText(t));
            pending.TrySetResult(adId);
        }, null), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
