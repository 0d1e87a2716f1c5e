using HoopSwing.Cloud;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;

namespace HoopSwing.Game.Account;

/// <summary>
/// The device steps at the head of the start: the notification permission, the push token, the advertising id
/// and the device identifier. What they find is stored in the profile document; here it is only logged.
/// </summary>
public sealed partial class FirestoreSyncHandler
{
    /// <summary>Where the advertising id goes when nobody is signed in.</summary>
    public const string NoUserDocumentId = "test_user";

    private CloudMessaging? _tokenRefreshSource;

    /// <summary>Asks the system for the notification permission on every version, without looking at the answer.</summary>
    public void RequestSystemNotificationPermission() => GameServices.Get<INotificationPermission>().Request();

    private void RequestNotificationPermission()
    {
        Log.Info("[FCM] Checking Android version for notification permission...");
        if (GetAndroidVersion() < 33)
        {
            Log.Info("[FCM] Android version < 33; permission not required.");
            return;
        }
        Log.Info("[FCM] Requesting notification permission...");
        GameServices.Cloud.Messaging.RequestPermissionAsync().ContinueWithOnMainThread(task =>
        {
            if (task.IsCompletedSuccessfully) Log.Info("[FCM] Notification permission granted.");
            else Log.Warning("[FCM] Notification permission denied or failed.");
        });
    }

    public bool IsNotificationPermissionGranted() => GameServices.Get<INotificationPermission>().IsGranted();

    private int GetAndroidVersion() => GameServices.Get<IDeviceInfo>().ApiLevel;

    /// <summary>Fetches the push token and, with someone signed in, stores it in their profile.</summary>
    private void FetchAndStoreFCMToken()
    {
        var cloud = GameServices.Cloud;
        cloud.Messaging.GetTokenAsync().ContinueWithOnMainThread(task =>
        {
            if (!task.IsCompletedSuccessfully || string.IsNullOrEmpty(task.Result))
            {
                Log.Warning("[FCM] Failed to fetch token: " + TaskErrors.FullText(task));
                return;
            }
            var token = task.Result;
            Log.Info("[FCM] Fetched token: " + PushTokenText.Shorten(token));
            if (cloud.Auth.CurrentUser is not { } signedIn) return;
            UserProfileDocument.Reference(cloud, signedIn.UserId).UpdateAsync("tokenFCM", token).ContinueWithOnMainThread(update =>
            {
                if (update.IsCompletedSuccessfully) Log.Info("[FCM] Token synced to Firestore.");
                else Log.Warning("[FCM] Firestore token update failed: " + TaskErrors.FullText(update));
            });
        });
    }

    private void SubscribeToTokenRefresh()
    {
        UnsubscribeFromTokenRefresh();
        _tokenRefreshSource = GameServices.Cloud.Messaging;
        _tokenRefreshSource.TokenReceived += OnTokenReceived;
    }

    private void UnsubscribeFromTokenRefresh()
    {
        if (_tokenRefreshSource is null) return;
        _tokenRefreshSource.TokenReceived -= OnTokenReceived;
        _tokenRefreshSource = null;
    }

    private void OnTokenReceived(object? sender, TokenReceivedEventArgs e)
    {
        Log.Info("[FCM] Token auto-refreshed: " + PushTokenText.Shorten(e.Token));
        FetchAndStoreFCMToken();
    }

    /// <summary>Asks the advertising-id service; the result is the id, or "" when there is none or the call failed.</summary>
    private Task<string> FetchAndStoreGoogleAdId()
    {
        var pending = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            var service = GameServices.Get<IAdvertisingId>();
            var cloud = GameServices.Cloud;
            var documentId = cloud.Auth.CurrentUser?.UserId ?? NoUserDocumentId;
            var callback = new AdIdCallback(documentId, pending, cloud.Firestore, GameRuntime.Current.MainThread);
            service.RequestAdvertisingId(callback.onAdIdReceived);
        }
        catch (Exception ex)
        {
            Log.Error("[GAID] Java call failed: " + ex);
            pending.TrySetResult("");
        }
        return pending.Task;
    }

    /// <summary>The push token stored in the signed-in player's profile, or "".</summary>
    public async Task<string> GetFCMTokenFromFirestore()
    {
        var cloud = GameServices.Cloud;
        if (cloud.Auth.CurrentUser is not { } signedIn)
        {
            Log.Warning("[FCM] No Firebase user.");
            return "";
        }
        try
        {
            var snapshot = await UserProfileDocument.Reference(cloud, signedIn.UserId).GetSnapshotAsync();
            if (snapshot.Exists && snapshot.TryGetValue<string>("tokenFCM", out var token) && token is not null)
            {
                Log.Info("[FCM] Token retrieved from Firestore: " + PushTokenText.Shorten(token));
                return token;
            }
            Log.Warning("[FCM] tokenFCM not found in Firestore.");
            return "";
        }
        catch (Exception ex)
        {
            Log.Error("[FCM] Error fetching token: " + ex);
            return "";
        }
    }

    public string GetAndroidId()
    {
        var id = SystemInfo.DeviceUniqueIdentifier;
        Log.Info("[AndroidID] Device ID: " + id);
        return id;
    }
}
