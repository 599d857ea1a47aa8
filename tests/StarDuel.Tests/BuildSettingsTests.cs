/*
 * Builds a throwaway project under copies of the repository's props files and judges those
 * settings by the build's output and exit code. The test fills a temporary folder, runs the real
 * dotnet command there through Run, and expects an unreachable vulnerability feed to remain a
 * warning while a compiler warning becomes an error. xUnit creates an instance per test, so the
 * folder belongs to one test and Dispose removes it.
 */
using System.Diagnostics;

namespace StarDuel.Tests;

/// <summary>The repository's build settings, tried on a small solution that uses them.</summary>
public sealed class BuildSettingsTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("starduel-build-").FullName;

    [Fact]
    public void Without_the_vulnerability_feed_the_build_still_holds_our_own_warnings_as_errors()
    {
        string root = RepositoryRoot();
        File.Copy(Path.Combine(root, "Directory.Build.props"), Path.Combine(directory, "Directory.Build.props"));
        File.Copy(Path.Combine(root, "Directory.Packages.props"), Path.Combine(directory, "Directory.Packages.props"));
        // Packages come from this machine's cache; the second source stands for a feed whose vulnerability data
        // cannot be reached (nothing listens on the discard port).
        File.WriteAllText(Path.Combine(directory, "NuGet.config"), $"""
            <configuration>
              <packageSources>
                <clear />
                <add key="cache" value="{GlobalPackagesFolder()}" />
                <add key="unreachable" value="https://127.0.0.1:9/v3/index.json" />
              </packageSources>
            </configuration>
            """);
        File.WriteAllText(Path.Combine(directory, "Fixture.slnx"), """<Solution><Project Path="Fixture.csproj" /></Solution>""");
        // The reference carries no version, so the copied Directory.Packages.props has to give
        // one, and the package must already lie in the cache, the one source that can be reached.
        File.WriteAllText(Path.Combine(directory, "Fixture.csproj"), """
            <Project Sdk="Microsoft.NET.Sdk">
              <ItemGroup><PackageReference Include="xunit" /></ItemGroup>
            </Project>
            """);
        // The variable is assigned but never read, which raises CS0219, a plain compiler warning
        // that breaks the build only when warnings count as errors.
        File.WriteAllText(Path.Combine(directory, "Unused.cs"), "internal static class Unused { internal static void M() { int never = 1; } }");

        // The same build command as the test script's.
        var (exitCode, output) = Run("dotnet", "build", "Fixture.slnx", "-c", "Release");

        // Proves that the audit tried the feed and failed; without this, the next check would also
        // pass on a build that never looked.
        Assert.Contains("warning NU1900", output);
        Assert.DoesNotContain("error NU1900", output);
        Assert.Contains("error CS0219", output);
        Assert.NotEqual(0, exitCode);
    }

    private (int ExitCode, string Output) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { WorkingDirectory = directory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // One try per request, so the missing feed costs no retry delays.
        start.Environment["NUGET_ENHANCED_MAX_NETWORK_TRY_COUNT"] = "1";
        start.Environment["NUGET_ENHANCED_NETWORK_RETRY_DELAY_MILLISECONDS"] = "0";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var process = Process.Start(start)!;
        // Both streams are drained while the build runs: a child that fills an unread pipe blocks,
        // and the wait below would run to its limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the build did not end within 120 s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// An empty NUGET_PACKAGES counts as unset and falls back to the folder in the user's profile.
    /// </summary>
    private static string GlobalPackagesFolder() =>
        Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } folder
            ? folder
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");

    /// <summary>tests/&lt;project&gt;/bin/&lt;configuration&gt;/&lt;framework&gt;/ lies five levels below the root.</summary>
    internal static string RepositoryRoot()
    {
        // The five parents are, in turn, the configuration folder, bin, the project, tests and the
        // root; the check below catches a changed output layout.
        var root = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        Assert.True(File.Exists(Path.Combine(root, "StarDuel.slnx")), $"no repository at {root}");
        return root;
    }

    public void Dispose() => Directory.Delete(directory, recursive: true);
}
