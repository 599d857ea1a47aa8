using StarDuel.Game.Tests.Support;

namespace StarDuel.Game.Tests;

/// <summary>The sign-in's profile check when one of its requests never answers, in a class of its own: each row waits out the client's time-out.</summary>
public sealed class ProfileCheckTimeoutTests(ProfileCloud cloud) : IClassFixture<ProfileCloud>
{
    public static TheoryData<int, Fault> CheckFaults => FaultProxy.EachFaultOf([1, 2], fault => fault == Fault.NeverAnswer);

    [Theory]
    [MemberData(nameof(CheckFaults))]
    public void AFailedProfileCheckLeavesNoHalfProfileAndNoEarlyZero(int request, Fault fault) =>
        ProfileSignInTests.CheckProfileUnder(cloud, request, fault);
}
