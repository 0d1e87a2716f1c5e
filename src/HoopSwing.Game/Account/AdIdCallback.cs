using System.Diagnostics.CodeAnalysis;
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
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private readonly string userId;
    private readonly TaskCompletionSource<string> _pending;
    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    private readonly CloudFirestore firestore;
    private readonly SynchronizationContext _mainThread;
    private int _answered;

    public AdIdCallback(string userId, TaskCompletionSource<string> pending, CloudFirestore firestore, SynchronizationContext mainThread)
    {
        this.userId = userId;
        _pending = pending;
        this.firestore = firestore;
        _mainThread = mainThread;
    }

    [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
    public void onAdIdReceived(string? adId)
    {
        // The service promises one answer per request; a second one must not write again or complete twice.
        if (Interlocked.Exchange(ref _answered, 1) != 0)
        {
            Log.Warning("[GAID] A second answer to one request was ignored.");
            return;
        }
        Log.Info("[GAID] Received from Java: " + adId);
        if (string.IsNullOrEmpty(adId))
        {
            Log.Warning("[GAID] Empty GAID received.");
            _pending.TrySetResult("");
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
        update.ContinueWith(t => _mainThread.Post(_ =>
        {
            if (t.IsCompletedSuccessfully) Log.Info("[GAID] GAID updated in Firestore.");
            else Log.Warning("[GAID] Firestore GAID update failed: " + TaskErrors.FullText(t));
            _pending.TrySetResult(adId);
        }, null), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
