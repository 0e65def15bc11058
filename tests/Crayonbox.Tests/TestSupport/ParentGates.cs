using Crayonbox.Engine.Testing;
using Crayonbox.Shell;

namespace Crayonbox.Tests.TestSupport;

public static class ParentGates
{
    /// <summary>Types the gate's digits on its pad, as a grown-up would, and waits for the verdict.</summary>
    public static void Pass(GameDriver d)
    {
        var gate = SceneLoaderManager.instance!.parentGate!;
        Assert.True(gate.IsShown, "the parent gate did not open");
        foreach (var digit in gate.targetSequence.ToArray()) d.Tap(gate.numberButtons[digit]!.SceneObject);
        d.StepSeconds(gate.checkDelay + 0.2f);
        Assert.False(gate.IsShown);
    }
}
