namespace Crayonbox.Engine.Os;

/// <summary>The desktop clipboard (text only).</summary>
public interface IClipboard
{
    void SetText(string text);
    string GetText();
}
