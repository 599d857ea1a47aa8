using StarDuel.Game.Tests.Support;

namespace StarDuel.Game.Tests;

/// <summary>Purchases when one of their requests never answers, in a class of its own: each row waits out the client's time-out.</summary>
public class ShopTimeoutTests(ProfileCloud cloud) : IClassFixture<ProfileCloud>
{
    public static TheoryData<int, Fault> Faults => FaultProxy.EachFaultOf([1, 2], fault => fault == Fault.NeverAnswer);

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_purchase_ends_paid_once_or_not_at_all(int request, Fault fault) => ShopFaultTests.PurchaseUnder(cloud, request, fault);
}
