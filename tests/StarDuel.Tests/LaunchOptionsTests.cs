/*
 * Feeds argument lists to LaunchOptions.Parse and checks that a refused option comes back as text
 * in Error, with Serve still telling whether the serve verb was given.
 */
namespace StarDuel.Tests;

public sealed class LaunchOptionsTests
{
    [Theory]
    [InlineData(new[] { "serve", "--idle-seconds", "30", "--state", "/tmp/s" }, true, null)]
    [InlineData(new[] { "--verbose", "--state", "/tmp/s" }, false, null)]
    [InlineData(new[] { "serve", "--screenshot", "a.png" }, true, "unknown or incomplete option '--screenshot'")] // the services draw nothing
    [InlineData(new[] { "serve", "--idle-seconds", "0" }, true, "unknown or incomplete option '--idle-seconds'")]
    [InlineData(new[] { "--idle-seconds", "30" }, false, "unknown or incomplete option '--idle-seconds'")] // only the services idle
    [InlineData(new[] { "--state" }, false, "unknown or incomplete option '--state'")]
    public void The_serve_verb_and_the_state_folder_are_read_and_misplaced_options_refused(string[] args, bool serve, string? error)
    {
        var options = LaunchOptions.Parse(args);

        Assert.Equal((serve, error), (options.Serve, options.Error));
        // The accepted row with this option passes 30, so another such row needs the same value or
        // an expectation of its own.
        if (error is null && args.Contains("--idle-seconds"))
        {
            Assert.Equal(TimeSpan.FromSeconds(30), options.IdleTimeout);
        }
        if (error is null)
        {
            // GetFullPath puts the expected path in the platform's form; on Windows, /tmp/s gains
            // a drive.
            Assert.Equal(Path.GetFullPath("/tmp/s"), options.StateFolder);
        }
    }
}
