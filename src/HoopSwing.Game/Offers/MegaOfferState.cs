using HoopSwing.Engine;

namespace HoopSwing.Game.Offers;

/// <summary>
/// The offer the reward screen works on, written by the home widget right before it opens that screen. It lives
/// for the whole run of the app and keeps its last value; the reward screen falls back to the active-offer rule
/// when it is empty. Kept per running game, like the app-wide components, so games side by side in one process
/// (the tests) do not read each other's offer.
/// </summary>
public static class MegaOfferState
{
    private sealed class Holder
    {
        public string? Value;
    }

    public static string? ActiveOfferId
    {
        get => GameRuntime.HasCurrent ? GameRuntime.Current.Services.TryGet<Holder>()?.Value : null;
        set
        {
            var services = GameRuntime.Current.Services;
            var holder = services.TryGet<Holder>();
            if (holder is null) services.Set(holder = new Holder());
            holder.Value = value;
        }
    }
}
