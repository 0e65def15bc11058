using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;

namespace Crayonbox.Home;

/// <summary>A chosen tab writes its name in white on color, the others in slate on white.</summary>
public sealed class TabLook : Component
{
    public Toggle? toggle;
    public Label? label;

    protected override void Update()
    {
        if (toggle == null || label == null) return;
        label.Color = toggle.IsOn ? Theme.White : Theme.Slate;
    }
}
