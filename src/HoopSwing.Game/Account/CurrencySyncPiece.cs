using HoopSwing.Engine;

namespace HoopSwing.Game.Account;

/// <summary>
/// The balance follower of a scene that shows coins and gems. Each such scene holds its own, which starts over
/// (device steps, "requestAuth", listener) and ends with the scene.
/// </summary>
public static class CurrencySyncPiece
{
    public const string ObjectName = "FirestoreSyncHandler";

    public static FirestoreSyncHandler AddFirestoreSyncHandler(Text? coinsText, Text? gemsText)
    {
        var go = new GameObject(ObjectName);
        // Built inactive so the handler wakes with its labels in place and shows the cached balances at once.
        go.SetActive(false);
        var handler = go.AddComponent<FirestoreSyncHandler>();
        handler.coinsText = coinsText;
        handler.gemsText = gemsText;
        go.SetActive(true);
        return handler;
    }

    /// <summary>The labels as the home scene names them ("Coins/CoinsText" and "Gems/GemsText" under its bar).</summary>
    public static FirestoreSyncHandler AddFirestoreSyncHandler(Transform balanceBar) =>
        AddFirestoreSyncHandler(
            balanceBar.Find("Coins")?.Find("CoinsText")?.GameObject.GetComponent<Text>(),
            balanceBar.Find("Gems")?.Find("GemsText")?.GameObject.GetComponent<Text>());
}
