/*
 * Backs the console's offers page. A GET reads the offer funnel and lists its open offers,
 * narrowed to one status if asked; a POST creates offers for one player or a filtered group and
 * words the count for the operator.
 */
using HoopSwing.Cloud.Backend;
using HoopSwing.Cloud.Contract;
using Microsoft.AspNetCore.Mvc;

namespace HoopSwing.Server.OperatorConsole.Pages;

public sealed class OffersModel : ConsolePage
{
    public OfferFunnel? Funnel { get; private set; }
    public string? Status { get; private set; }
    public IReadOnlyList<PlayerOffer> Open { get; private set; } = [];

    public async Task OnGetAsync(string? status)
    {
        // Any other value, null included, means no filter, and the match is case-sensitive.
        Status = status is "LOCKED" or "PENDING" ? status : null;
        Funnel = await Admin.OfferFunnelAsync(500, HttpContext.RequestAborted);
        // The cap comes after the filter, so a chosen status gets up to 200 rows of its own.
        Open = Funnel.Open.Where(o => Status is null || o.Offer.Status == Status).Take(200).ToList();
    }

    public Task<IActionResult> OnPostAsync(string? uid, long? minGems, bool onlyWithoutOpen, long? fees, long? reward, string? status, string? reason) => ActAsync(async () =>
    {
        // A uid takes precedence: minGems and onlyWithoutOpen are then not passed on.
        var target = string.IsNullOrWhiteSpace(uid) ? new OfferTarget(null, minGems, onlyWithoutOpen) : new OfferTarget(uid.Trim());
        int n = await Admin.CreateOffersAsync(target, fees, reward, string.IsNullOrEmpty(status) ? OfferRule.Locked : status, Act(reason), HttpContext.RequestAborted);
        return n switch
        {
            0 => "No player matched; no offer was created.",
            1 => "1 offer created.",
            _ => $"{n} offers created.",
        };
    });
}
