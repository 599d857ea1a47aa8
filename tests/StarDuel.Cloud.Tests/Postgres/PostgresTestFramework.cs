/*
 * Hooks into xunit through the assembly attribute, which names the framework class by string and
 * so must change with it. While tests are discovered, a test method of a class marked
 * IPostgresTests becomes a skipped case if PrivatePostgres.MissingReason is set; other methods go
 * to the base discoverer. While tests run, the executor hands the cases to AssemblyRunner, which
 * stops the shared cluster once the tests are done.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("StarDuel.Cloud.Tests.PostgresTestFramework", "StarDuel.Cloud.Tests")]

namespace StarDuel.Cloud.Tests;

/// <summary>Marks a test class whose tests need PostgreSQL.</summary>
public interface IPostgresTests;

/// <summary>
/// xunit as usual, except that without PostgreSQL the tests of <see cref="IPostgresTests"/> classes are
/// reported skipped, with the reason, and that the run's cluster is stopped before the run reports its end
/// (after that the runner may end the process at any moment).
/// </summary>
public sealed class PostgresTestFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo) =>
        new Discoverer(assemblyInfo, SourceInformationProvider, DiagnosticMessageSink);

    protected override ITestFrameworkExecutor CreateExecutor(System.Reflection.AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(System.Reflection.AssemblyName assembly, ISourceInformationProvider sources, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assembly, sources, diagnostics)
    {
        /// <summary>
        /// The base method returns void, so the caller cannot await this; the end of the run is
        /// known from the messages sent to executionMessageSink.
        /// </summary>
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink,
            ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics,
        IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(assembly, testCases, diagnostics, executionMessageSink, executionOptions)
    {
        protected override async Task BeforeTestAssemblyFinishedAsync()
        {
            // Does nothing if no test has used PrivatePostgres.Shared, so a run without PostgreSQL
            // tests does not start a cluster just to stop it.
            PrivatePostgres.StopShared();
            await base.BeforeTestAssemblyFinishedAsync();
        }
    }

    private sealed class Discoverer(IAssemblyInfo assembly, ISourceInformationProvider sources, IMessageSink diagnostics)
        : XunitTestFrameworkDiscoverer(assembly, sources, diagnostics)
    {
        protected override bool FindTestsForMethod(ITestMethod testMethod, bool includeSourceInformation, IMessageBus messageBus,
            ITestFrameworkDiscoveryOptions discoveryOptions)
        {
            // TestClass is the concrete class, so a test inherited from an unmarked base is
            // skipped in the marked subclass alone. TheoryAttribute derives from FactAttribute, so
            // theories count too, while plain helper methods stay with the base.
            if (PrivatePostgres.MissingReason is not { } reason ||
                !typeof(IPostgresTests).IsAssignableFrom(testMethod.TestClass.Class.ToRuntimeType()) ||
                !testMethod.Method.GetCustomAttributes(typeof(FactAttribute)).Any())
            {
                return base.FindTestsForMethod(testMethod, includeSourceInformation, messageBus, discoveryOptions);
            }
            // One case stands for the whole method: a theory with three data rows is reported as a
            // single skip.
            var skipped = new XunitSkippedDataRowTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(),
                discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, reason);
            return ReportDiscoveredTestCase(skipped, includeSourceInformation, messageBus);
        }
    }
}
