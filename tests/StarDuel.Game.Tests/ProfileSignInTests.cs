/*
 * Exercises the profile service's start-up, guest sign-in and account sign-in against a running
 * cloud service that the class shares through its fixture. A ProfileDevice has its own session
 * folder and so its own guest. Callback results are captured in locals that start out null,
 * device.Until steps until they are set, and Assert.Fail stands in for the callback that must not
 * come. What was saved is read back through device.Stored, which uses a second client.
 * CheckProfileUnder also serves the class that runs the slow time-out rows.
 */
using System.Text.RegularExpressions;
using StarDuel.Cloud;
using StarDuel.Cloud.Provider;
using StarDuel.Engine.Diagnostics;
using StarDuel.Game.Scenes;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Game.Tests.Support;

namespace StarDuel.Game.Tests;

/// <summary>The profile service's start-up and its two sign-ins against a real cloud service.</summary>
public sealed partial class ProfileSignInTests(ProfileCloud cloud) : IClassFixture<ProfileCloud>
{
    [Fact]
    public void AGuestGetsANewNameAtEverySignInAndANewUserGetsTheInitialProfileOnce()
    {
        using var device = new ProfileDevice(cloud);
        // Before any sign-in the getters answer with placeholders instead of throwing.
        Assert.Equal(("Unknown", "", false), device.On(() => (device.Profile.GetUsername(), device.Profile.GetUserId(), device.Profile.IsLoggedIn())));

        string first = device.SignInAsGuest();

        Assert.Matches(GuestName(), first);
        Assert.True(device.On(device.Profile.IsLoggedIn));
        var profile = device.Stored();
        Assert.Equal(first, profile.ChildAt("username").Value);
        Assert.Equal(first, profile.ChildAt("callsign").Value);
        // Whole numbers come back from the database as long, hence the L suffix on the expected
        // values.
        Assert.Equal(5000L, profile.ChildAt("coin_balance").Value);
        Assert.Equal("0", profile.ChildAt("unlocked_ships").Value);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", (string)profile.ChildAt("last_login").Value!);
        // Lists all nine initial fields in key order, so an extra field fails as surely as a
        // missing one.
        Assert.Equal(["callsign", "coin_balance", "high_score", "last_login", "selected_ship", "total_losses", "total_wins", "unlocked_ships", "username"],
            profile.Children.Select(child => child.Key));
        Assert.All(new[] { "high_score", "selected_ship", "total_wins", "total_losses" }, key => Assert.Equal(0L, profile.ChildAt(key).Value));

        // The same machine resumes the same guest: the stored profile stays, only the display name is new.
        device.Store("coin_balance", 1234);
        string? second = null;
        device.On(() => device.Profile.LoginGuest(name => second = name, Assert.Fail));
        device.Until(() => second is not null);
        // The profile check can still write after the success callback. Half a second lets a wrong
        // overwrite land before the stored profile is read.
        device.Harness.RunFor(0.5f);

        Assert.Matches(GuestName(), second!);
        Assert.Equal(second, device.On(device.Profile.GetUsername));
        var kept = device.Stored();
        Assert.Equal(first, kept.ChildAt("username").Value);
        Assert.Equal(1234L, kept.ChildAt("coin_balance").Value);
    }

    /// <summary>
    /// The nine fields of a new profile; each becomes one run of the test below, with that field
    /// deleted.
    /// </summary>
    public static TheoryData<string> InitialFields => new(
        "username", "callsign", "coin_balance", "high_score", "last_login", "unlocked_ships", "selected_ship", "total_wins", "total_losses");

    /// <summary>A profile left half-written lacks one initial field: the next sign-in fills in that field alone and keeps what was earned.</summary>
    [Theory]
    [MemberData(nameof(InitialFields))]
    public void ASignInCompletesAMissingInitialFieldAndKeepsTheOthers(string missing)
    {
        using var device = new ProfileDevice(cloud);
        string first = device.SignInAsGuest();
        // The values differ from the initial ones, so a reset would show. selected_skill is not an
        // initial field and makes a tenth child.
        var earned = new Dictionary<string, object> { ["coin_balance"] = 1234L, ["total_wins"] = 3L, ["unlocked_ships"] = "0,2", ["selected_skill"] = 2L };
        foreach (var (key, value) in earned)
        {
            device.Store(key, value);
        }
        // Deleted after the earned values are stored, so a field that is in both sets really ends
        // up missing.
        device.Store(missing, null);

        string? second = null;
        device.On(() => device.Profile.LoginGuest(name => second = name, Assert.Fail));
        // Success alone is not enough, because the missing field may be written after the
        // callback.
        device.Until(() => second is not null && device.Stored().ContainsChild(missing));

        var profile = device.Stored();
        // A missing username is filled with the name drawn at this second sign-in; otherwise the
        // first name stays although the player is now shown the second.
        Assert.Equal(missing == "username" ? second : first, profile.ChildAt("username").Value);
        // The nine initial fields plus selected_skill.
        Assert.Equal(10, profile.Children.Count());
        foreach (var (key, value) in earned)
        {
            // An earned field that was deleted returns to its initial value: with total_wins
            // missing, 0 is expected instead of 3, while the balance stays 1234.
            Assert.Equal(key == missing ? InitialValue(key) : value, profile.ChildAt(key).Value);
        }
        int? balance = null;
        device.Answer(() => device.Profile.GetCoinBalance(value => balance = value), () => balance is not null);
        Assert.Equal(missing == "coin_balance" ? 5000 : 1234, balance);
    }

    /// <summary>Every fault but an unanswered request: those rows each wait out the client's time-out, so they run beside these (<see cref="ProfileCheckTimeoutTests"/>).</summary>
    public static TheoryData<int, Fault> CheckFaults => FaultProxy.EachFaultOf([1, 2], fault => fault != Fault.NeverAnswer);

    [Theory]
    [MemberData(nameof(CheckFaults))]
    public void AFailedProfileCheckLeavesNoHalfProfileAndNoEarlyZero(int request, Fault fault) => CheckProfileUnder(cloud, request, fault);

    /// <summary>
    /// The sign-in's profile check reads the node (request 1) and writes the initial profile in one write
    /// (request 2). Whichever fails, is stored without an answer or never answers, the profile ends whole; a read
    /// issued as soon as the sign-in succeeds waits for the check and answers 5000; a later sign-in keeps what the
    /// player earned.
    /// </summary>
    internal static void CheckProfileUnder(ProfileCloud cloud, int request, Fault fault)
    {
        using var proxy = FaultProxy.Start(cloud.Server.Url);
        using var device = new ProfileDevice(cloud, proxy: proxy);
        // Lets request - 1 matching requests through first: for 1 the read itself is hit, for 2
        // the read passes and the write is hit. It is armed before the sign-in, and device.Stored
        // must not be called earlier because its reads pass the same proxy and would be counted.
        proxy.Fail(r => r.Path.StartsWith("/v1/data/users/", StringComparison.Ordinal), fault, after: request - 1);

        int? balance = null;
        string? failure = null;
        // The balance is asked for inside the success callback, the earliest moment possible, when
        // the check may still be running; an answer of 0 there is what the test guards against.
        device.On(() => device.Profile.LoginGuest(_ => device.Profile.GetCoinBalance(value => balance = value), message => failure = message));
        // A failure ends the wait too, so a refused sign-in shows its message at the next
        // assertion instead of timing out.
        device.Until(() => balance is not null || failure is not null);
        Assert.Null(failure);

        Assert.Equal(5000, balance);
        Assert.Equal(9, device.Stored().Children.Count());
        // Checked before the Store calls below, whose writes go through the same proxy and would
        // be recorded too.
        Assert.DoesNotContain(proxy.Seen, r => r.Method == "PUT");

        device.Store("coin_balance", 1234);
        device.Store("total_wins", 3);
        bool again = false;
        device.On(() => device.Profile.LoginGuest(_ => again = true, Assert.Fail));
        device.Until(() => again);
        // The condition is never true, so this simply runs for 0.3 seconds and gives a late write
        // by the second check time to show.
        device.Harness.RunUntil(() => false, TimeSpan.FromSeconds(0.3));
        Assert.Equal((1234L, 3L), ((long)device.Stored().ChildAt("coin_balance").Value!, (long)device.Stored().ChildAt("total_wins").Value!));
    }

    /// <summary>
    /// Covers only the earned fields that are also initial ones; the default stands for total_wins.
    /// Names and dates have no entry here and would wrongly get 0.
    /// </summary>
    private static object InitialValue(string key) => key switch
    {
        "coin_balance" => 5000L,
        "unlocked_ships" => "0",
        _ => 0L,
    };

    [Fact]
    public void AnAccountKeepsItsDisplayNameAndACancelLeavesTheServiceSignedOut()
    {
        string pilot = "Pilot " + Random.Shared.Next(100_000);
        // The first device is disposed at the end of this block, before the second one starts in a
        // session folder of its own.
        using (var cancelled = new ProfileDevice(cloud, new ProfileTestBrowser("cancel", "", "")))
        {
            string? failure = null;
            cancelled.On(() => cancelled.Profile.LoginAccount(Assert.Fail, message => failure = message));
            cancelled.Until(() => failure is not null);

            Assert.Equal("ผู้ใช้ยกเลิกการล็อกอิน", failure);
            Assert.Equal(("Unknown", false), cancelled.On(() => (cancelled.Profile.GetUsername(), cancelled.Profile.IsLoggedIn())));
            Assert.Contains(new LogEntry(LogLevel.Warning, "Account sign-in was cancelled."), cancelled.Device.Log.Entries);
        }

        using var device = new ProfileDevice(cloud, new ProfileTestBrowser("create", pilot, "correct horse battery"));
        string? name = null;
        device.On(() => device.Profile.LoginAccount(success => name = success, Assert.Fail));
        device.Until(() => name is not null);

        // An account shows the name it was created with, not a drawn Guest_ name.
        Assert.Equal(pilot, name);
        Assert.True(device.On(device.Profile.IsLoggedIn));
        Assert.Contains(device.Device.Log.Entries, entry => entry.Message == "Login Account สำเร็จ! UID: " + device.On(device.Profile.GetUserId) + ", Username: " + pilot);
        // No token of the sign-in reaches the log.
        Assert.DoesNotContain(device.Device.Log.Entries, entry => entry.Message.Contains("eyJ", StringComparison.Ordinal));
    }

    [Fact]
    public void ABrowserThatCannotStartFailsTheAccountSignInAtOnceAndTheLogSaysWhy()
    {
        using var device = new ProfileDevice(cloud, new NoBrowser());
        string? failure = null;
        device.On(() => device.Profile.LoginAccount(Assert.Fail, message => failure = message));
        device.Until(() => failure is not null);

        Assert.Equal("เกิดข้อผิดพลาดในการเรียก Account Login", failure);
        // The player gets a general message, while the cause thrown by the browser launcher must
        // appear in the warning.
        Assert.Contains(device.Device.Log.Entries, entry =>
            entry.Level == LogLevel.Warning && entry.Message.StartsWith("Account sign-in failed: ", StringComparison.Ordinal) && entry.Message.Contains(NoBrowser.Cause, StringComparison.Ordinal));
    }

    /// <summary>
    /// Throws straight from Open, so the service has to turn an exception into a failure callback.
    /// The cause is a constant so that the test can look for it in the log.
    /// </summary>
    private sealed class NoBrowser : IBrowserLauncher
    {
        public const string Cause = "no browser is installed";

        public void Open(Uri url) => throw new InvalidOperationException(Cause);
    }

    [Fact]
    public void AnUnusableConfigurationIsLoggedAndEverySignInFailsAsNotReady()
    {
        // Plain http is accepted for the loopback addresses used elsewhere here but not for this
        // host name. The constructor must not wait for readiness, which never comes and would end
        // in a time-out.
        using var device = new ProfileDevice(cloud, serviceUrl: new Uri("http://cloud.example:47870"), waitUntilReady: false);
        device.Until(() => device.Device.Log.Contains("ไม่สามารถเชื่อมต่อ Cloud ได้"));

        var failures = new List<string>();
        // Nothing is stepped between these calls and the assertion, so both failures must be
        // reported without waiting for a request.
        device.On(() =>
        {
            device.Profile.LoginGuest(Assert.Fail, failures.Add);
            device.Profile.LoginAccount(Assert.Fail, failures.Add);
        });

        Assert.Equal(["Cloud ยังไม่พร้อมใช้งาน", "Cloud ยังไม่พร้อมใช้งาน"], failures);
        Assert.False(device.On(device.Profile.IsCloudReady));
        Assert.Contains(new LogEntry(LogLevel.Error, "ไม่สามารถเชื่อมต่อ Cloud ได้: InsecureServiceUrl"), device.Device.Log.Entries);
    }

    [Fact]
    public void AGuestSignInThatCannotReachTheServiceSaysSo()
    {
        using var closed = new ClosedPort();
        // The constructor's wait for readiness succeeds although nothing listens at the address,
        // so being ready does not mean that the service can be reached; only the sign-in finds
        // out.
        using var device = new ProfileDevice(cloud, serviceUrl: closed.Url);
        string? failure = null;

        device.On(() => device.Profile.LoginGuest(Assert.Fail, message => failure = message));
        device.Until(() => failure is not null);

        Assert.Equal("ไม่มีการเชื่อมต่ออินเทอร์เน็ต", failure);
        Assert.False(device.On(device.Profile.IsLoggedIn));
    }

    /// <summary>
    /// The last error that has a code decides: in the first row the internal error wins over the
    /// network one, and in the second the uncoded error after it is passed over. An unlisted code
    /// such as 7 is shown by number, and with no code at all the general text is used.
    /// </summary>
    public static TheoryData<int[], string> CodedFailures => new()
    {
        { [CloudErrorCodes.NoNetworkConnection, CloudErrorCodes.InternalError], "เกิดข้อผิดพลาดภายใน กรุณาลองใหม่" },
        { [CloudErrorCodes.InternalError, -1], "เกิดข้อผิดพลาดภายใน กรุณาลองใหม่" },
        { [CloudErrorCodes.NoNetworkConnection], "ไม่มีการเชื่อมต่ออินเทอร์เน็ต" },
        { [7], "เกิดข้อผิดพลาด (รหัส: 7)" },
        { [-1], "เกิดข้อผิดพลาดในการเข้าสู่ระบบ" },
        { [], "เกิดข้อผิดพลาดในการเข้าสู่ระบบ" },
    };

    /// <summary>-1 stands for an inner error that carries no code.</summary>
    [Theory]
    [MemberData(nameof(CodedFailures))]
    public void TheLastCodedInnerErrorNamesAGuestFailure(int[] codes, string message)
    {
        var errors = codes.Select(code => code < 0 ? new InvalidOperationException() : (Exception)new CloudException(code, "refused"));

        Assert.Equal(message, ProfileManager.GuestFailureMessage(errors));
    }

    [Fact]
    public void ASecondCopyInAReloadedFirstSceneDestroysItselfAndChangesNothing()
    {
        using var device = new ProfileDevice(cloud, waitUntilReady: false);
        device.On(() => LoginScene.Register(device.Device));
        device.Until(device.Profile.IsCloudReady);
        // Signing in first gives the surviving service a name that would be lost if the second
        // copy took its place.
        string name = device.SignInAsGuest();

        device.Harness.LoadScene(device.Device, LoginScene.Name);
        // Gives the copy that came with the scene a few frames to start and remove itself.
        device.Harness.Step(3);

        Assert.Same(device.Profile, device.On(() => ProfileManager.Instance));
        Assert.Equal(name, device.On(device.Profile.GetUsername));
        Assert.Single(device.On(() => device.Device.Scenes.FindAll<ProfileManager>()));
        // A single ready message shows that the second copy did not set up the cloud again.
        Assert.Single(device.Device.Log.Entries, entry => entry.Message == "Cloud พร้อมใช้งานแล้ว!");

        // Once the service is gone, callers that test for it see none.
        device.On(() => device.Profile.SceneObject.Destroy());
        // The destruction needs a frame to take effect before Instance is read.
        device.Harness.Step();
        Assert.Null(device.On(() => ProfileManager.Instance));
    }

    /// <summary>
    /// Accepts Guest_1000 to Guest_9999: four digits, the first never zero.
    /// </summary>
    [GeneratedRegex("^Guest_[1-9][0-9]{3}$")]
    private static partial Regex GuestName();
}
