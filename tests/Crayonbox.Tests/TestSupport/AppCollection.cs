namespace Crayonbox.Tests.TestSupport;

/// <summary>Tests that open the app's window: one at a time, since a process has one window.</summary>
[CollectionDefinition("App", DisableParallelization = true)]
public sealed class AppCollection;
