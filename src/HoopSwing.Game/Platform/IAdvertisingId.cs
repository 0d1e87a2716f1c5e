namespace HoopSwing.Game.Platform;

/// <summary>The device's advertising id.</summary>
public interface IAdvertisingId
{
    /// <summary>
    /// Asks for the id. <paramref name="onAdIdReceived"/> is called exactly once per request, possibly on another
    /// thread and possibly before this call returns, with the id or "" when the device has none to give.
    /// </summary>
    void RequestAdvertisingId(Action<string?> onAdIdReceived);
}
