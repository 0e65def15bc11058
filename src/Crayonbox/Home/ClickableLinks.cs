/*
 * Turns a tap on a rich-text label into an opened web page. OnPointerClick looks up the link id
 * under the pointer and hands the matching address and callback to Open, which runs them through
 * guard when one is set.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Home;

/// <summary>Opens the "privacy" and "agreement" links of a rich-text label when they are tapped.</summary>
public sealed class ClickableLinks : Component, IPointerClickHandler
{
    public Label? label;
    public string privacyUrl = "https://crayonbox.app/privacy-policy/";
    public string agreementUrl = "https://crayonbox.app/user-agreement/";
    public Action? OnPrivacyClicked;
    public Action? OnAgreementClicked;

    /// <summary>Runs an action that leaves the app; the scene gives it the parent gate.</summary>
    public Action<Action>? guard;

    protected override void Awake()
    {
        label ??= GetComponent<Label>();
        // The label has to take pointer hits, or OnPointerClick would have nothing to answer.
        if (label != null) label.RaycastTarget = true;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (label == null) return;
        var id = label.FindLinkAt(e.Position);
        if (id == null) return;
        Log.Info("Clicked linkId: " + id + "  text: " + label.LinkText(id));
        switch (id)
        {
            case "privacy":
                Open(privacyUrl, OnPrivacyClicked);
                break;
            case "agreement":
                Open(agreementUrl, OnAgreementClicked);
                break;
        }
    }

    private void Open(string url, Action? after)
    {
        // Packed as a local function so that guard can run it later, or not at all. An empty
        // address opens nothing, yet the callback still runs.
        void Go()
        {
            if (!string.IsNullOrEmpty(url))
            {
                Shell.SceneLoaderManager.OpenLink(Game, url);
            }
            after?.Invoke();
        }
        if (guard != null) guard(Go); else Go();
    }
}
