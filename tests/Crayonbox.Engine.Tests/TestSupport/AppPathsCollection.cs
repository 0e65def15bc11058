namespace Crayonbox.Engine.Tests.TestSupport;

/// <summary>Tests that change or read the process-wide app folders run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppPathsCollection
{
    public const string Name = "AppPaths";
}
