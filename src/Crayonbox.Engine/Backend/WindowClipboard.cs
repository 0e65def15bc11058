using Crayonbox.Engine.Os;
using Raylib_cs;

namespace Crayonbox.Engine.Backend;

/// <summary>The window system's clipboard; a plain memory copy when there is no window.</summary>
internal sealed class WindowClipboard(bool hasWindow) : IClipboard
{
    private string _memory = "";

    public void SetText(string text)
    {
        _memory = text;
        if (hasWindow) Raylib.SetClipboardText(text);
    }

    public string GetText() => hasWindow ? Raylib.GetClipboardText_() ?? _memory : _memory;
}
