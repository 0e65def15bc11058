namespace Crayonbox.Forge;

/// <summary>One family of shipped content. Each step reads its sources under content/ and writes
/// its part of assets/; steps never write each other's folders.</summary>
public interface IForgeStep
{
    /// <summary>Short name used on the command line to run this step alone.</summary>
    string Name { get; }

    /// <summary>Lower runs first.</summary>
    int Order { get; }

    void Run(ForgeContext ctx);
}
