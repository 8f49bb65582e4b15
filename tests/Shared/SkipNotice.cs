using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tessel.TestSupport;

/// <summary>
/// A test framework that names every skipped test and its reason as the tests are found: the runner shows a skip's
/// reason only at a higher verbosity, and a skip on one system (Unix-only tests on Windows) should say why at the
/// default one. Shared by the test projects as a linked file, with diagnostic messages on in xunit.runner.json.
/// </summary>
public sealed class SkipNotice(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo) =>
        new Discoverer(assemblyInfo, SourceInformationProvider, DiagnosticMessageSink);

    sealed class Discoverer(IAssemblyInfo assembly, ISourceInformationProvider source, IMessageSink sink)
        : XunitTestFrameworkDiscoverer(assembly, source, sink)
    {
        protected override bool FindTestsForMethod(ITestMethod testMethod, bool includeSourceInformation, IMessageBus messageBus,
                                                   ITestFrameworkDiscoveryOptions discoveryOptions) =>
            base.FindTestsForMethod(testMethod, includeSourceInformation, new Naming(messageBus, DiagnosticMessageSink), discoveryOptions);
    }

    /// <summary>Passes every message on, saying first why a discovered test is skipped.</summary>
    sealed class Naming(IMessageBus inner, IMessageSink diagnostics) : IMessageBus
    {
        public bool QueueMessage(IMessageSinkMessage message)
        {
            if (message is ITestCaseDiscoveryMessage { TestCase.SkipReason: { } reason } found)
                diagnostics.OnMessage(new DiagnosticMessage("skipped " + found.TestCase.DisplayName + ": " + reason));
            return inner.QueueMessage(message);
        }

        public void Dispose() { }   // the bus belongs to the caller
    }
}
