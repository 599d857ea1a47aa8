using System.Globalization;
using StarDuel.Cloud.Server;
using StarDuel.Game.Data;
using StarDuel.Game.Tests.Support;

namespace StarDuel.Game.Tests;

/// <summary>A service whose users may each store 2 KiB: a profile padded with 1 KiB has no room for a purchase's write of the whole node.</summary>
public sealed class SmallQuotaCloud : ProfileCloud
{
    protected override void Configure(CloudServerOptions options) => options.MaxBytesPerUser = 2048;
}

public class ShopQuotaTests(SmallQuotaCloud cloud) : IClassFixture<SmallQuotaCloud>
{
    /// <summary>
    /// The service's quota refusal is final: the purchase sends its write once, answers failed at once (not after
    /// a retry window of repeats), and the profile keeps its coins and ships.
    /// </summary>
    [Fact]
    public void A_purchase_refused_for_the_users_storage_is_not_repeated()
    {
        using var proxy = FaultProxy.Start(cloud.Server.Url);
        using var device = new ProfileDevice(cloud, proxy: proxy);
        device.SignInAsGuest();
        device.Store("pad", new string('x', 1024));
        string profile = "/v1/data/users/" + device.On(device.Profile.GetUserId);
        int seenBefore = proxy.Seen.Count;

        PurchaseResult? result = null;
        device.Answer(() => device.Profile.PurchaseShip(1, 2800, answer => result = answer), () => result is not null);

        Assert.Equal(new PurchaseResult(PurchaseEnd.Failed, 0), result);
        Assert.Single(proxy.Seen.Skip(seenBefore), request => request.Method == "PUT" && request.Path == profile);
        var stored = device.Stored();
        Assert.Equal(("0", 5000L), ((string)stored.ChildAt("unlocked_ships").Value!,
            Convert.ToInt64(stored.ChildAt("coin_balance").Value, CultureInfo.InvariantCulture)));
    }
}
