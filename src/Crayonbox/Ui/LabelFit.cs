using Crayonbox.Engine.Ui;

namespace Crayonbox.Ui;

/// <summary>How a label makes room for a longer language.</summary>
public static class LabelFit
{
    /// <summary>Words that run longer than the English shrink down to <paramref name="minSize"/> rather than past their box.</summary>
    public static Label ShrinksTo(this Label label, float minSize)
    {
        label.BestFit = true;
        label.MaxFontSize = label.FontSize;
        label.MinFontSize = Math.Min(minSize, label.FontSize);
        return label;
    }
}
