using HoopSwing.Game.Platform;

namespace HoopSwing.Game.Offers;

/// <summary>
/// How the offer screens reach the two server functions. The cloud's callable functions by default; a rig that
/// must answer in a way the backend never does (a list, a map without a status, an answer held back) registers
/// its own with the runtime.
/// </summary>
public interface IOfferFunctions
{
    /// <summary>Calls <paramref name="name"/> with <paramref name="payload"/>; the task carries the answer's data.</summary>
    Task<object?> Call(string name, IDictionary<string, object?> payload);
}

public static class OfferFunctions
{
    public static Task<object?> Call(string name, IDictionary<string, object?> payload)
    {
        if (GameServices.TryGet<IOfferFunctions>() is { } custom) return custom.Call(name, payload);
        return GameServices.Cloud.Functions.GetHttpsCallable(name).CallAsync(payload)
            .ContinueWith(static t => t.GetAwaiter().GetResult().Data, CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
