namespace Crayonbox.Tests.TestSupport;

/// <summary>
/// Tests that set the process-wide decoration page (and the sound player): one at a time and never
/// beside another test, so no other test's page or sounds can answer their taps.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DecorationStepsCollection
{
    public const string Name = "DecorationSteps";
}
