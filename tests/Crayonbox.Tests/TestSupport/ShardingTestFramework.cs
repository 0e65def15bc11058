using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Crayonbox.Tests.TestSupport.ShardingTestFramework", "Crayonbox.Tests")]

namespace Crayonbox.Tests.TestSupport;

/// <summary>
/// xunit as usual, except that with <see cref="TestShards.Variable"/> set a process runs only the
/// classes of its shard (test.sh starts one process per shard), or none at all.
/// </summary>
public sealed class ShardingTestFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink,
            ITestFrameworkExecutionOptions executionOptions)
        {
            var named = Environment.GetEnvironmentVariable(TestShards.Variable);
            if (named == TestShards.None) testCases = [];
            else if (TestShards.Parse(named) is { } shard)
            {
                var plan = TestShards.Plan(TestShards.TestClasses(typeof(Executor).Assembly), TestShards.RecordedTimes(), shard.Count);
                // A class the plan does not know (none should be) runs in the first shard rather than nowhere.
                testCases = testCases.Where(t => plan.GetValueOrDefault(t.TestMethod.TestClass.Class.Name, 1) == shard.Index).ToList();
            }
            base.RunTestCases(testCases, executionMessageSink, executionOptions);
        }
    }
}
