using System.Diagnostics;
using StarDuel.Cloud;
using StarDuel.Cloud.Database;
using StarDuel.Game.Data;

namespace StarDuel.Game.Scripts.Managers;

// Buying a ship: one conditional transaction on the whole profile node, so the balance and the owned ships
// change together or not at all, from any number of devices at once.
public sealed partial class ProfileManager
{
    private static readonly TimeSpan FirstRetryBackoff = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan MaxRetryBackoff = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Buys ship <paramref name="shipIndex"/> for <paramref name="price"/> coins: when the ship is not owned yet and
    /// the balance covers the price, lowers the balance and adds the ship in one write; otherwise changes nothing.
    /// A purchase that fails in passing (refused by an overloaded service, or its answer lost) is tried again
    /// until one connection time-out has gone by since it began: the rule never charges an owned ship, so a
    /// repeat after a stored but unanswered write finds the ship owned and charges nothing more. Signed out, it
    /// answers <see cref="PurchaseEnd.Failed"/> at once.
    /// </summary>
    public void PurchaseShip(int shipIndex, int price, Action<PurchaseResult>? onResult)
    {
        if (UserNode is not { } profile || cloud is null)
        {
            Report(onResult, new PurchaseResult(PurchaseEnd.Failed, 0));
            return;
        }
        _ = Purchase(profile, shipIndex, price, cloud.RequestTimeout, onResult);
    }

    private async Task Purchase(DbRef profile, int shipIndex, int price, TimeSpan retryWindow, Action<PurchaseResult>? onResult)
    {
        await Ended(profileCheck);
        var clock = Stopwatch.StartNew();
        for (int attempt = 1; ; attempt++)
        {
            var decided = new PurchaseResult(PurchaseEnd.Failed, 0);
            var transaction = profile.ModifyAsync(current =>
            {
                var (result, newProfile) = ShipPurchase.Decide(current.Value, shipIndex, price);
                decided = result;
                return newProfile ?? throw new UpdateAbandonedException();
            });
            await Ended(transaction);
            if (transaction.Status == TaskStatus.RanToCompletion || WasAbandoned(transaction))
            {
                Report(onResult, decided);
                return;
            }
            if (!FailedInPassing(transaction) || clock.Elapsed >= retryWindow)
            {
                Report(onResult, new PurchaseResult(PurchaseEnd.Failed, 0));
                return;
            }
            await Task.Delay(Backoff.Delay(attempt, FirstRetryBackoff, MaxRetryBackoff));
        }
    }
}
