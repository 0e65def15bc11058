using System.Numerics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Ui;

namespace Crayonbox.MemoryGame;

/// <summary>
/// Keyboard play: the arrow keys move a ring over the cards in the grid, Enter or Space turns the card
/// under it (or presses the main button of an open panel), Escape goes home or leaves the pause.
/// </summary>
public sealed partial class MemoryGameManager
{
    /// <summary>How far the ring reaches past the card, in card-area units.</summary>
    public const float FocusMargin = 9f;

    /// <summary>The dealt cards in the order the grid shows them (reading order).</summary>
    public List<Card> CardsInGridOrder()
    {
        var list = new List<Card>(allCards.Count);
        FillGridOrder(list);
        return list;
    }

    private void FillGridOrder(List<Card> list)
    {
        list.Clear();
        if (cardParent == null) return;
        var children = cardParent.SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed && children[i].GetComponent<Card>() is { } c && !c.IsDestroyed) list.Add(c);
    }

    // The ring is placed every frame; it reuses one list.
    private readonly List<Card> _gridOrder = new();

    private void HandleKeys()
    {
        var input = Game.Input;
        var loader = Shell.SceneLoaderManager.instance;
        if (loader is { IsLoadingShown: true } || loader is { HoldsEscape: true }) return;
        var confirm = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);

        if (input.GetKeyDown(Key.Escape))
        {
            if (isPaused && pausePanelParent is { ActiveSelf: true }) TogglePause();
            else ReturnToHome();
            return;
        }
        // An open panel takes Enter for its main button.
        if (confirm)
        {
            if (levelCompletePanelParent is { ActiveSelf: true }) { nextLevelButton?.Press(); return; }
            if (failPanelParent is { ActiveSelf: true }) { failRetryButton?.Press(); return; }
            if (pausePanelParent is { ActiveSelf: true }) { pauseResumeButton?.Press(); return; }
        }

        var dx = (input.GetKeyDown(Key.Right) ? 1 : 0) - (input.GetKeyDown(Key.Left) ? 1 : 0);
        var dy = (input.GetKeyDown(Key.Down) ? 1 : 0) - (input.GetKeyDown(Key.Up) ? 1 : 0);
        if (dx == 0 && dy == 0 && !confirm) return;
        var cards = CardsInGridOrder();
        if (cards.Count == 0) return;
        if (!keyboardFocusShown)
        {
            // The first key only shows where the ring is.
            keyboardFocusShown = true;
            focusIndex = Math.Clamp(focusIndex, 0, cards.Count - 1);
            if (!confirm) return;
        }
        var columns = Math.Max(1, cardParent?.GetComponent<GridLayout>()?.Columns ?? 1);
        if (dx != 0 || dy != 0)
        {
            var col = focusIndex % columns + dx;
            var row = focusIndex / columns + dy;
            var rows = (cards.Count + columns - 1) / columns;
            col = Math.Clamp(col, 0, columns - 1);
            row = Math.Clamp(row, 0, rows - 1);
            focusIndex = Math.Min(row * columns + col, cards.Count - 1);
        }
        focusIndex = Math.Clamp(focusIndex, 0, cards.Count - 1);
        if (confirm && cards[focusIndex].cardButton is { CanInteract: true }) cards[focusIndex].OnCardClick();
    }

    /// <summary>Keeps the ring around the focused card, growing and shrinking with it.</summary>
    private void PlaceFocusRing()
    {
        if (focusRing == null) return;
        List<Card>? cards = null;
        if (keyboardFocusShown && !isPaused) { FillGridOrder(_gridOrder); cards = _gridOrder; }
        var show = cards is { Count: > 0 };
        if (focusRing.SceneObject.ActiveSelf != show) focusRing.SceneObject.SetActive(show);
        if (!show) return;
        var card = cards![Math.Clamp(focusIndex, 0, cards.Count - 1)].GetComponent<RectTransform>()!;
        var parent = focusRing.ParentRect;
        if (parent == null) return;
        var b = card.ScreenBounds;
        var scale = Math.Max(1e-4f, parent.WorldScale);
        var local = parent.ScreenToLocal(b.Center);
        focusRing.AnchorMin = focusRing.AnchorMax = new Vector2(0.5f, 0.5f);
        focusRing.Pivot = new Vector2(0.5f, 0.5f);
        focusRing.AnchoredPosition = local - parent.Rect.Center;
        focusRing.SizeDelta = new Vector2(b.Width / scale + 2 * FocusMargin * card.LocalScale.X, b.Height / scale + 2 * FocusMargin * card.LocalScale.Y);
    }
}
