using System.Reflection;
using Duskmere.Engine;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: Xunit.TestFramework("Duskmere.Tests.ContextFramework", "Duskmere.Tests")]

namespace Duskmere.Tests;

/// <summary>
/// The xunit framework with one change: each test of a class deriving from <see cref="OwnContext"/>
/// runs in a fresh <see cref="ServiceContext"/>, entered before the class is made. So the class's
/// field initializers (which run before any constructor body) already set up the test's own
/// context, never the process's, which the tests that run beside it share.
/// </summary>
public sealed class ContextFramework : XunitTestFramework
{
    /// <summary>Pool threads ready from the start: more than the test classes that may block one.</summary>
    internal const int PoolThreads = 768;

    public ContextFramework(IMessageSink sink)
        : base(sink)
    {
        // Side by side (see xunit.runner.json) every test class starts at once, on a pool thread,
        // and most block theirs while they wait (a realm's answer, a frame); a pool that adds
        // threads only slowly past its minimum then delays the network work they wait for. So the
        // pool starts with room for them all.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, PoolThreads), Math.Max(io, PoolThreads));
    }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName name, ISourceInformationProvider source, IMessageSink sink)
        : XunitTestFrameworkExecutor(name, source, sink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageSink execution, ITestFrameworkExecutionOptions options)
        : XunitTestAssemblyRunner(assembly, testCases, diagnostics, execution, options)
    {
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource) =>
            new CollectionRunner(testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();
    }

    private sealed class CollectionRunner(ITestCollection collection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancel)
        : XunitTestCollectionRunner(collection, testCases, diagnostics, bus, orderer, aggregator, cancel)
    {
        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
            new ClassRunner(testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), CancellationTokenSource, CollectionFixtureMappings).RunAsync();
    }

    private sealed class ClassRunner(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancel, IDictionary<Type, object> fixtures)
        : XunitTestClassRunner(testClass, @class, testCases, diagnostics, bus, orderer, aggregator, cancel, fixtures)
    {
        private readonly IMessageSink _diagnostics = diagnostics;

        protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, object[] constructorArguments) =>
            new MethodRunner(testMethod, Class, method, testCases, _diagnostics, MessageBus, new ExceptionAggregator(Aggregator), CancellationTokenSource, constructorArguments).RunAsync();
    }

    private sealed class MethodRunner(ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageBus bus, ExceptionAggregator aggregator, CancellationTokenSource cancel, object[] constructorArguments)
        : XunitTestMethodRunner(testMethod, @class, method, testCases, diagnostics, bus, aggregator, cancel, constructorArguments)
    {
        private readonly bool _own = typeof(OwnContext).IsAssignableFrom(@class.Type);
        private readonly string _name = @class.Type.Name;

        protected override async Task<RunSummary> RunTestCaseAsync(IXunitTestCase testCase)
        {
            if (!_own)
            {
                return await base.RunTestCaseAsync(testCase);
            }

            // Entered in this async method, so it flows into the test and is left when it returns.
            using var scope = ServiceContext.Begin(_name);
            if (testCase.GetType() == typeof(XunitTestCase))
            {
                return await new CaseRunner(testCase, testCase.DisplayName, testCase.SkipReason, _constructorArguments, testCase.TestMethodArguments, MessageBus, new ExceptionAggregator(Aggregator), CancellationTokenSource).RunAsync();
            }

            return await base.RunTestCaseAsync(testCase);
        }

        private readonly object[] _constructorArguments = constructorArguments;
    }

    private sealed class CaseRunner(IXunitTestCase testCase, string displayName, string skipReason, object[] constructorArguments, object[] testMethodArguments, IMessageBus bus, ExceptionAggregator aggregator, CancellationTokenSource cancel)
        : XunitTestCaseRunner(testCase, displayName, skipReason, constructorArguments, testMethodArguments, bus, aggregator, cancel)
    {
        protected override Task<RunSummary> RunTestAsync() =>
            new TestRunner(new XunitTest(TestCase, DisplayName), MessageBus, TestClass, ConstructorArguments, TestMethod, TestMethodArguments, SkipReason, BeforeAfterAttributes, new ExceptionAggregator(Aggregator), CancellationTokenSource).RunAsync();
    }

    private sealed class TestRunner(ITest test, IMessageBus bus, Type testClass, object[] constructorArguments, MethodInfo testMethod, object[] testMethodArguments, string skipReason, IReadOnlyList<BeforeAfterTestAttribute> beforeAfter, ExceptionAggregator aggregator, CancellationTokenSource cancel)
        : XunitTestRunner(test, bus, testClass, constructorArguments, testMethod, testMethodArguments, skipReason, beforeAfter, aggregator, cancel)
    {
        protected override Task<decimal> InvokeTestMethodAsync(ExceptionAggregator aggregator) =>
            new Invoker(Test, MessageBus, TestClass, ConstructorArguments, TestMethod, TestMethodArguments, BeforeAfterAttributes, aggregator, CancellationTokenSource).RunAsync();
    }

    /// <summary>
    /// A test that is not async ends only once every piece of work it posted through xunit's
    /// synchronization context has run. A test that made its thread the application's main thread
    /// posts such work into the application's queue (an await resuming there), which only frames
    /// drain; work that arrives after the test's last frame would be waited for forever, with no
    /// test code left running. So while that wait lasts, this thread keeps draining the queue, for
    /// at most 30 s, after which the test fails instead of stopping the run.
    /// </summary>
    private sealed class Invoker(ITest test, IMessageBus bus, Type testClass, object[] constructorArguments, MethodInfo testMethod, object[] testMethodArguments, IReadOnlyList<BeforeAfterTestAttribute> beforeAfter, ExceptionAggregator aggregator, CancellationTokenSource cancel)
        : XunitTestInvoker(test, bus, testClass, constructorArguments, testMethod, testMethodArguments, beforeAfter, aggregator, cancel)
    {
        internal const int DrainLimitMs = 30000;

        protected override async Task<decimal> InvokeTestMethodAsync(object testClassInstance)
        {
            var run = base.InvokeTestMethodAsync(testClassInstance);
            if (run.IsCompleted || !MainThread.IsCurrent)
            {
                return await run;
            }

            // A synchronous test's body has ended by now, and what remains is the work it posted:
            // that gets the limit. An asynchronous test is still running its body, which its own
            // waits bound, so it drains for as long as it runs.
            var returns = TestMethod.ReturnType;
            var body = typeof(Task).IsAssignableFrom(returns) || returns == typeof(ValueTask)
                || (returns.IsGenericType && returns.GetGenericTypeDefinition() == typeof(ValueTask<>));
            var until = body ? long.MaxValue : Environment.TickCount64 + DrainLimitMs;
            while (!run.IsCompleted && Environment.TickCount64 < until)
            {
                MainThread.RunPending();
                Thread.Sleep(1);
            }

            if (!run.IsCompleted)
            {
                Aggregator.Add(new TimeoutException("Work the test posted to its main thread was still pending " + DrainLimitMs / 1000 + " s after the test ended."));
                return Timer.Total;
            }

            return await run;
        }
    }
}
