using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Home;

/// <summary>A chosen tab writes its name in the ink that reads on its color, the others in slate on white.</summary>
public sealed class TabLook : Component
{
    public Toggle? toggle;
    public Label? label;

    /// <summary>The chosen tab's color, which its name has to stand out on.</summary>
    public Color chosenColor = Theme.Coral;

    protected override void Update()
    {
        if (toggle == null || label == null) return;
        label.Color = toggle.IsOn ? Theme.InkOn(chosenColor) : Theme.Slate;
    }
}
