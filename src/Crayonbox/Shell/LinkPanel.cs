using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Shell;

/// <summary>
/// Opens links for grown-ups, and when the computer has nothing that opens one (no browser or mail
/// app set up), shows its address on a card with a Copy button instead of failing silently. One
/// lives in the first scene beside the parent gate, so every scene reaches it.
/// </summary>
public sealed class LinkPanel : Component
{
    public Label? addressText;

    /// <summary>What Copy puts on the clipboard: the address shown.</summary>
    public string Address { get; private set; } = "";

    private long _hiddenOnFrame = -1;

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>While shown, and on the frame it closes, Escape belongs to the card.</summary>
    public bool HoldsEscape => IsShown || _hiddenOnFrame == Game.FrameCount;

    /// <summary>Opens <paramref name="url"/>; false (with the address on the card) when it could not be opened.</summary>
    public bool Open(string url)
    {
        try
        {
            Game.Urls.Open(url);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("Could not open " + url + ": " + ex.Message);
            Show(AddressOf(url));
            return false;
        }
    }

    /// <summary>A mail link shows just the mail address; anything else shows the whole link.</summary>
    public static string AddressOf(string url)
    {
        if (!url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) return url;
        var rest = url["mailto:".Length..];
        var query = rest.IndexOf('?');
        return Uri.UnescapeDataString(query >= 0 ? rest[..query] : rest);
    }

    public void Show(string address)
    {
        Address = address;
        if (addressText != null) addressText.Text = address;
        SceneObject.SetActive(true);
    }

    public void Copy()
    {
        SoundEffectManager.Instance?.Play(SoundType.OnClick);
        Game.Clipboard.SetText(Address);
        Log.Info("Link copied to the clipboard: " + Address);
    }

    public void Close()
    {
        SoundEffectManager.Instance?.Play(SoundType.OnClose);
        _hiddenOnFrame = Game.FrameCount;
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Game.Input.GetKeyDown(Engine.Input.Key.Escape)) Close();
    }
}
