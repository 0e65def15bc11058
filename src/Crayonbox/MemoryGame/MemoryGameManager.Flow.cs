using System.Collections;
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.MemoryGame;

/// <summary>Dealing, turning pairs, judging them, the reshuffle and the labels.</summary>
public sealed partial class MemoryGameManager
{
    /// <summary>Seconds between one card's pop-in and the next.</summary>
    public const float DealStagger = 0.1f;

    public void GenerateCards()
    {
        if (levelConfigs == null || levelConfigs.Count == 0)
        {
            Log.Warning("GenerateCards called but levelConfigs is empty. Cards will not be generated.");
            return;
        }
        // The card area's measure is reported once for the deal; the checks that follow it repeat it quietly.
        _gridRectReported = null;
        var config = GetLevelConfig(currentLevel);
        if (config == null)
        {
            Log.Error(string.Format("No level configuration found for level {0}. Cannot generate cards.", currentLevel));
            return;
        }
        if (ValidateLevelConfig(config)) lastValidLevel = currentLevel;
        else
        {
            Log.Warning(string.Format("Level {0} configuration is invalid. Reverting to last valid level {1}.", currentLevel, lastValidLevel));
            currentLevel = lastValidLevel;
            config = GetLevelConfig(currentLevel);
            if (config == null || !ValidateLevelConfig(config))
            {
                Log.Error("Cannot find valid level configuration. Cannot generate cards.");
                return;
            }
            // The grid was laid out for the refused level.
            SetupGridLayout();
        }
        if (cardTemplate == null) { Log.Error("MemoryGameManager: no card template; cannot generate cards"); return; }
        if (cardParent == null) { Log.Error("MemoryGameManager: no card area; cannot generate cards"); return; }
        if (cardFrontSprites == null || cardFrontSprites.Length == 0) { Log.Error("MemoryGameManager: no card faces; cannot generate cards"); return; }

        Log.Info(string.Format("Generating {0} cards ({1} pairs) for Level {2} ({3}x{4} grid)",
            config.cardCount, config.cardCount / 2, currentLevel, config.columns, config.rows));

        var deck = BuildDeck(config.cardCount / 2, cardFrontSprites.Length, random);
        for (var idx = 0; idx < deck.Count; idx++)
        {
            var o = cardTemplate.Instantiate(Game, cardParent.SceneObject);
            var card = o.GetComponent<Card>();
            if (card == null)
            {
                Log.Error("MemoryGameManager: the card template made an object without a card; it is removed");
                o.Destroy();
                continue;
            }
            card.gameManager = this;
            card.Initialize(deck[idx], cardFrontSprites[deck[idx]], cardBackSprite);
            allCards.Add(card);
            var rt = UiKit(o);
            var group = o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();
            group.Alpha = 0;
            var delay = idx * DealStagger;
            // Calm motion: the cards only fade in, at their size.
            if (Crayonbox.Ui.Motion.Calm(Game)) rt.LocalScale = Vector3.One;
            else
            {
                rt.LocalScale = new Vector3(0, 0, 1);
                rt.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).SetDelay(delay);
            }
            group.TweenAlpha(1f, 0.3f).SetDelay(delay);
        }
        cardParent.GetComponent<GridLayout>()?.Layout(force: true);
        focusIndex = Math.Clamp(focusIndex, 0, Math.Max(0, allCards.Count - 1));
        Log.Info(string.Format("Successfully generated {0} cards", allCards.Count));
    }

    private static RectTransform UiKit(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    /// <summary>
    /// The pairs' faces, each twice, shuffled. Faces do not repeat until every face has been used once;
    /// a level with more pairs than faces starts over on the full set.
    /// </summary>
    public static List<int> BuildDeck(int pairs, int faces, Random random)
    {
        // With 5 pairs and 3 faces, the first three draws use up the pool, it is refilled, and two
        // more draws give 10 entries. Two of the faces then appear four times. Faces must be at
        // least 1 when there are pairs, or there is nothing to draw; GenerateCards checks this
        // beforehand.
        var deck = new List<int>(pairs * 2);
        var pool = new List<int>(faces);
        for (var p = 0; p < pairs; p++)
        {
            if (pool.Count == 0) for (var f = 0; f < faces; f++) pool.Add(f);
            var at = random.Next(0, pool.Count);
            var face = pool[at];
            pool.RemoveAt(at);
            deck.Add(face);
            deck.Add(face);
        }
        Shuffle(deck, random);
        return deck;
    }

    /// <summary>
    /// Swaps each place with a random one from itself to the end. The upper bound of Next is
    /// exclusive, so j can equal i and an entry may stay where it is.
    /// </summary>
    private static void Shuffle<T>(IList<T> list, Random random)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var j = random.Next(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public void StartGame()
    {
        CheckTimes();
        timerFillImage?.SceneObject.Parent?.SetActive(useCountdown);
        gameActive = false;
        gameTimedOut = false;
        isPaused = false;
        gameTime = 0;
        // Moves count this deal, like the clock; the score carries on from the levels before.
        moves = 0;
        _scoreAtDeal = score;
        pauseToggleButton?.SetIsOnWithoutNotify(isPaused);
        if (useCountdown)
        {
            countdownTime = levelTimeLimit;
            if (timerFillImage != null) timerFillImage.FillAmount = 1;
        }
        failPanelParent?.SetActive(false);
        levelCompletePanelParent?.SetActive(false);
        UpdateUI();
        StartTask(BeginAfterDeal(allCards.Count * DealStagger + 0.5f), "deal");
    }

    // The score when this deal began: starting the level again from the pause goes back to it.
    private int _scoreAtDeal;

    /// <summary>
    /// If the player paused during the deal, RunClock does nothing here and the resume starts the
    /// clock instead.
    /// </summary>
    private IEnumerator BeginAfterDeal(float seconds)
    {
        yield return new WaitSeconds(seconds);
        gameActive = true;
        RunClock();
    }

    /// <summary>
    /// The clock's text changes once a second (ten times a second in a countdown's last ten seconds)
    /// and the app sleeps between: the loop is asked for a frame when the next change is due, and
    /// only the frame that shows it is drawn. Nothing is asked for once the clock stops (a pause, a
    /// win, a time-out).
    /// </summary>
    private void RunClock()
    {
        if (ClockRuns) Game.WakeIn(SecondsToNextShownChange() / Math.Max(Game.Clock.TimeScale, 1e-3f));
    }

    private bool ClockRuns => gameActive && !isPaused && !gameTimedOut;

    /// <summary>Seconds until the clock's text next changes (at least a moment, so a wait never spins).</summary>
    private float SecondsToNextShownChange()
    {
        float left;
        if (!useCountdown) left = MathF.Floor(gameTime) + 1 - gameTime;
        else
        {
            var remaining = Math.Max(0, countdownTime);
            var step = remaining > TenthsFrom ? 1f : 0.1f;
            var shown = MathF.Ceiling(remaining / step) * step;
            left = remaining - Math.Max(shown - step, remaining > TenthsFrom ? TenthsFrom : 0);
        }
        return Math.Max(left, 1f / 1000);
    }

    /// <summary>Below this many seconds left, a countdown shows tenths.</summary>
    public const float TenthsFrom = 10f;

    public void OnCardSelected(Card selectedCard)
    {
        // A card already in flippedCards is refused, or a second click on it would make it a pair
        // with itself. The other checks refuse clicks while a pair is judged, before the deal has
        // ended, after the game is over and during a pause.
        if (isProcessing || flippedCards.Contains(selectedCard) || !gameActive || isPaused) return;
        selectedCard.Flip();
        flippedCards.Add(selectedCard);
        if (flippedCards.Count == 2)
        {
            // A move is a pair of turned cards, so the first card alone counts nothing.
            moves++;
            StartTask(CheckMatch(), "check match");
        }
    }

    public IEnumerator CheckMatch()
    {
        isProcessing = true;
        yield return new WaitSeconds(0.4f);
        yield return new WaitSeconds(flipDelay);
        var a = flippedCards[0];
        var b = flippedCards[1];
        if (a.cardID == b.cardID)
        {
            a.SetMatched();
            b.SetMatched();
            score += matchScore;
            UpdateUI();
            AnimateScoreIncrease();
            if (IsGameWon())
            {
                gameActive = false;
                Log.Info("Level " + currentLevel + " Complete! Score: " + score + ", Moves: " + moves + ", Time: " + gameTime.ToString("F1") + "s");
                KeepWonLevel();
                MemoryGameSound.Instance?.PlayLevelComplete();
                foreach (var c in allCards)
                {
                    var rt = c.GetComponent<RectTransform>();
                    if (rt == null) continue;
                    // Calm motion: the won board stands a little larger at once instead of bouncing there.
                    if (Crayonbox.Ui.Motion.Calm(Game)) rt.LocalScale = new Vector3(1.1f, 1.1f, 1);
                    else rt.TweenScale(1.1f, 0.5f).SetEase(Ease.OutBounce);
                }
                ShowLevelCompletePanel();
            }
        }
        else
        {
            MemoryGameSound.Instance?.PlayCardMismatch();
            a.Flip();
            b.Flip();
            if (enableDynamicDifficulty && IsLastLevel())
            {
                SetCardsInteractable(false);
                yield return new WaitSeconds(shuffleDelay);
                ShuffleCardPositions();
                yield return new WaitSeconds(0.5f);
                SetCardsInteractable(true);
            }
        }
        flippedCards.Clear();
        isProcessing = false;
    }

    /// <summary>
    /// An empty board counts as won; CheckMatch asks only after a pair has been matched.
    /// </summary>
    public bool IsGameWon()
    {
        foreach (var c in allCards) if (!c.isMatched) return false;
        return true;
    }

    public void SetCardsInteractable(bool interactable)
    {
        foreach (var c in allCards)
            if (c.cardButton != null) c.cardButton.Interactable = interactable;
    }

    public void ShuffleCardPositions()
    {
        if (allCards.Count == 0 || cardParent == null) return;
        Log.Info("Shuffling card positions for dynamic difficulty");
        // Matched cards keep their places; only the open ones trade places among themselves. The
        // lists are built at once, so the positions are those from before any card moves.
        var moving = allCards.Where(c => !c.isMatched && !c.IsDestroyed).ToList();
        var positions = moving.Select(c => c.GetComponent<RectTransform>()!.WorldPosition).ToList();
        var slots = moving.Select(c => c.SceneObject.SiblingIndex).ToList();
        // Card i goes to the place of card order[i]. With order 2, 0, 1 the first card takes the
        // third card's place, the second the first's and the third the second's.
        var order = Enumerable.Range(0, moving.Count).ToList();
        Shuffle(order, random);
        var last = 0f;
        for (var i = 0; i < moving.Count; i++)
        {
            var delay = i * 0.05f;
            // Ends as the arrival time of the last card: with 4 cards, 0.15 delay plus 0.5 travel
            // gives 0.65 seconds.
            last = delay + 0.5f;
            moving[i].GetComponent<RectTransform>()!.TweenPosition(positions[order[i]], 0.5f).SetEase(Ease.OutQuad).SetDelay(delay);
        }
        // Once they have arrived, the grid's order follows where the cards now lie, so a later
        // re-layout (a resized window) keeps them there.
        var children = cardParent.SceneObject;
        Game.Tweens.DelayedCall(last, () =>
        {
            if (children.IsDestroyed) return;
            // A copy, because SetSiblingIndex changes the order of the children while the loop
            // below still reads the planned one.
            var placed = children.Children.ToArray();
            for (var i = 0; i < moving.Count; i++)
                if (slots[order[i]] < placed.Length) placed[slots[order[i]]] = moving[i].SceneObject;
            // Going up from index 0 leaves the children already placed where they are. The check
            // skips objects that were destroyed or moved elsewhere during the delay.
            for (var k = 0; k < placed.Length; k++)
                if (!placed[k].IsDestroyed && placed[k].Parent == children) placed[k].SetSiblingIndex(k);
        }).SetTarget(cardParent);
    }

    public static string ScoreWords(int score) => _("Score: {score}", ("score", score));
    public static string MovesWords(int moves) => _n("Moves: {n}", "Moves: {n}", moves);
    public static string LevelWords(int level) => _("Level {level}", ("level", level));

    public void UpdateUI()
    {
        // Labels are rewritten only when what they show changes: the clock runs every frame, its text
        // changes once a second, and only a change is drawn.
        if (scoreText != null && _shownScore != score) { scoreText.Text = ScoreWords(score); _shownScore = score; }
        if (movesText != null && _shownMoves != moves) { movesText.Text = MovesWords(moves); _shownMoves = moves; }
        var (tenths, fine) = ShownClock();
        if (_shownTenths != tenths)
        {
            _shownTenths = tenths;
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            if (timerText != null) timerText.Text = fine ? (tenths / 10f).ToString("F1", inv) : (tenths / 10).ToString(inv);
            // The bar moves with the text, not every frame.
            if (useCountdown && timerFillImage != null) timerFillImage.FillAmount = tenths / 10f / levelTimeLimit;
            // One drawn frame shows it; a label's new text needs no frames to settle.
            Game.RequestDrawnFrame();
        }
        if (levelText != null && _shownLevel != currentLevel) { levelText.Text = LevelWords(currentLevel + 1); _shownLevel = currentLevel; }
    }

    /// <summary>
    /// What the clock shows, in tenths of a second, and whether it shows the tenths: whole seconds
    /// played counting up; a countdown's whole seconds left rounded up, and tenths in its last ten.
    /// </summary>
    private (int Tenths, bool Fine) ShownClock()
    {
        if (!useCountdown) return ((int)MathF.Floor(gameTime) * 10, false);
        var remaining = Math.Max(0, countdownTime);
        if (remaining > TenthsFrom) return ((int)MathF.Ceiling(remaining) * 10, false);
        // Rounded up, so the bar is empty only when the time is over.
        return ((int)MathF.Ceiling(remaining * 10), true);
    }

    /// <summary>
    /// Starting values that no real score, move count, time or level reaches, so the first UpdateUI
    /// writes every label.
    /// </summary>
    private int _shownScore = int.MinValue, _shownMoves = int.MinValue, _shownTenths = int.MinValue, _shownLevel = int.MinValue;

    public void AnimateScoreIncrease()
    {
        if (scoreText == null) return;
        var rt = scoreText.RectTransform;
        Game.Tweens.KillTarget(rt);
        // Calm motion keeps only the score's yellow flash.
        if (!Crayonbox.Ui.Motion.Calm(Game))
            rt.TweenScale(1.2f, 0.2f).SetEase(Ease.OutBack).OnComplete(() => rt.TweenScale(1f, 0.2f).SetEase(Ease.InBack));
        var label = scoreText;
        var before = _scoreColor ??= label.Color;
        Game.Tweens.KillTarget(label);
        label.TweenColor(Card.MatchYellow, 0.1f).OnComplete(() => label.TweenColor(before, 0.3f));
    }

    // The label's own color, taken once: a second pop during the first must not make the yellow stick.
    private Color? _scoreColor;
}
