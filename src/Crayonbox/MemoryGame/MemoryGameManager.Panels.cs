using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.MemoryGame;

/// <summary>The three panels, the buttons, the pause and the saved progress.</summary>
public sealed partial class MemoryGameManager
{
    /// <summary>
    /// ScoreKey also marks that progress exists at all: LoadGameProgress looks for it first and
    /// ignores the other two without it. Changing any of these names cuts players off from the
    /// values already stored.
    /// </summary>
    public const string ScoreKey = "MemoryGame_Score";
    public const string MovesKey = "MemoryGame_Moves";
    public const string LevelKey = "MemoryGame_CurrentLevel";

    public void ShowPanelWithAnimation(SceneObject? panelParent, RectTransform? panel)
    {
        if (panelParent == null || panel == null) return;
        panelParent.SetActive(true);
        Game.Tweens.KillTarget(panel);
        panel.LocalScale = new Vector3(0, 0, 1);
        var group = panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>();
        Game.Tweens.KillTarget(group);
        group.Alpha = 0;
        // Calm motion: the panel stands at its size and only fades in.
        if (Crayonbox.Ui.Motion.Calm(Game))
        {
            panel.LocalScale = Vector3.One;
            group.TweenAlpha(1f, 0.2f);
            return;
        }
        panel.TweenScale(1f, 0.5f).SetEase(Ease.OutBack);
        group.TweenAlpha(1f, 0.3f);
    }

    public void HidePanelWithAnimation(SceneObject? panelParent, RectTransform? panel)
    {
        if (panelParent == null || panel == null || !panelParent.ActiveSelf) return;
        var group = panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>();
        Game.Tweens.KillTarget(panel);
        Game.Tweens.KillTarget(group);
        if (!Crayonbox.Ui.Motion.Calm(Game)) panel.TweenScale(0f, 0.3f).SetEase(Ease.InBack);
        group.TweenAlpha(0f, 0.2f).OnComplete(() => panelParent.SetActive(false));
    }

    /// <summary>
    /// Setting gameActive to false refuses further card clicks and ends the clock. The labels are
    /// refreshed once more here so that they show the final time.
    /// </summary>
    public void GameTimedOut()
    {
        gameActive = false;
        gameTimedOut = true;
        UpdateUI();
        Log.Info("Game timed out! Level " + currentLevel + " failed.");
        MemoryGameSound.Instance?.PlayfaildedSound();
        if (failPanel != null) ShowPanelWithAnimation(failPanelParent, failPanel);
    }

    public void ShowLevelCompletePanel()
    {
        if (levelCompletePanel == null) return;
        if (completionScoreText != null) completionScoreText.Text = ScoreWords(score);
        if (completionMovesText != null) completionMovesText.Text = MovesWords(moves);
        if (completionTimerText != null) completionTimerText.Text = _n("Timer: {n}s", "Timer: {n}s", (long)Math.Round((double)gameTime, MidpointRounding.AwayFromZero));
        ShowPanelWithAnimation(levelCompletePanelParent, levelCompletePanel);
    }

    private static void Click() => MemoryGameSound.Instance?.PlayButtonClick();

    public void CloseFailPanel()
    {
        Click();
        ReturnToHome();
    }

    /// <summary>
    /// Deals the same level again. Score and moves are kept, while StartGame sets the time back.
    /// </summary>
    public void RetryLevel()
    {
        Click();
        failPanelParent?.SetActive(false);
        Log.Info(string.Format("Retrying Level {0} with {1} grid - keeping current score: {2}", currentLevel, GridText(currentLevel), score));
        Redeal("levelConfigs is empty; skipping card generation and game start on retry.");
    }

    public void GoToNextLevel()
    {
        Click();
        levelCompletePanelParent?.SetActive(false);
        currentLevel = LevelAfter(currentLevel, warn: true);
        Log.Info("Progressing to Level " + currentLevel);
        failPanelParent?.SetActive(false);
        Redeal("levelConfigs is empty; skipping card generation and game start on next level.");
    }

    /// <summary>
    /// The level that follows a won one: the next in the table, or the last that dealt when the next
    /// has no usable entry.
    /// </summary>
    private int LevelAfter(int level, bool warn)
    {
        var requested = level + 1;
        var config = GetLevelConfig(requested);
        if (config != null && ValidateLevelConfig(config)) return requested;
        if (warn) Log.Warning(string.Format("Level {0} configuration is invalid. Reverting to last valid level {1}.", requested, lastValidLevel));
        return lastValidLevel;
    }

    /// <summary>
    /// Starts over completely: unlike a retry it also drops the stored progress, the score and the
    /// moves, and goes back to level 0.
    /// </summary>
    public void RestartGame()
    {
        Click();
        ClearSavedGameProgress();
        currentLevel = 0;
        Log.Info(string.Format("Restarting game for Level {0} with {1} grid", currentLevel, GridText(currentLevel)));
        moves = 0;
        score = 0;
        Redeal("levelConfigs is empty; skipping card generation and game start on restart.");
    }

    /// <summary>Clears the board, lays out the grid for the current level and deals it.</summary>
    private void Redeal(string emptyWarning)
    {
        // A pair being judged belongs to the old board.
        StopAllTasks();
        // CheckMatch clears this flag at its end, which a stopped task does not reach; left true,
        // it would block every click on the new board.
        isProcessing = false;
        foreach (var c in allCards)
            if (!c.SceneObject.IsDestroyed) c.SceneObject.Destroy();
        allCards.Clear();
        flippedCards.Clear();
        // The grid must have its columns and cell size before GenerateCards puts cards into it.
        SetupGridLayout();
        UpdateDeckChoice();
        if (levelConfigs == null || levelConfigs.Count == 0)
        {
            Log.Warning(emptyWarning);
            return;
        }
        GenerateCards();
        StartGame();
    }

    public void ReturnToHome()
    {
        // What the child has won is kept when each level is won; a level left halfway is played again.
        Log.Info("Returning to home screen");
        SceneLoaderManager.instance?.LoadScene(SceneNames.Home, true, SceneLoaderManager.PopUpType.Ad);
    }

    /// <summary>
    /// Every pause and resume through the toggle ends up here. A resume during the deal starts no
    /// clock, as gameActive is still false; BeginAfterDeal does it later.
    /// </summary>
    public void OnPauseToggleChanged(bool isToggleOn)
    {
        Click();
        isPaused = isToggleOn;
        if (isPaused)
        {
            Log.Info("Game paused");
            ShowPanelWithAnimation(pausePanelParent, pausePanel);
        }
        else
        {
            Log.Info("Game resumed");
            HidePanelWithAnimation(pausePanelParent, pausePanel);
            RunClock();
        }
        // Keeps the toggle in step without notice, so the handler does not call itself again.
        pauseToggleButton?.SetIsOnWithoutNotify(isPaused);
    }

    /// <summary>
    /// With a toggle present, changing IsOn is what brings the pause about through its change
    /// notice; without one the handler is called directly.
    /// </summary>
    public void TogglePause()
    {
        if (pauseToggleButton != null) pauseToggleButton.IsOn = !pauseToggleButton.IsOn;
        else OnPauseToggleChanged(!isPaused);
    }

    public void ForcePause()
    {
        // A repeated call does nothing, so the click sound and the panel animation do not run
        // twice.
        if (isPaused) return;
        if (pauseToggleButton != null) pauseToggleButton.IsOn = true;
        else OnPauseToggleChanged(true);
    }

    /// <summary>The pause panel's "Start again": the level is dealt anew, with the score it began with.</summary>
    public void RestartGameFromPause()
    {
        Click();
        LeavePause();
        score = _scoreAtDeal;
        Log.Info(string.Format("Starting Level {0} again with {1} grid - score back to {2}", currentLevel, GridText(currentLevel), score));
        Redeal("levelConfigs is empty; skipping card generation and game start on restart.");
    }

    public void ReturnToHomeFromPause()
    {
        Click();
        LeavePause();
        ReturnToHome();
    }

    private void LeavePause()
    {
        isPaused = false;
        HidePanelWithAnimation(pausePanelParent, pausePanel);
        pauseToggleButton?.SetIsOnWithoutNotify(isPaused);
        RunClock();
    }

    public void LoadGameProgress()
    {
        var prefs = Game.Prefs;
        if (!prefs.HasKey(ScoreKey))
        {
            Log.Info("No saved game progress found, starting fresh");
            return;
        }
        const int Missing = int.MinValue;
        int s = prefs.GetInt(ScoreKey, Missing), m = prefs.GetInt(MovesKey, 0), l = prefs.GetInt(LevelKey, 0);
        // A value of the wrong kind, or one no game could reach, is not progress: start from the first level.
        if (s == Missing || s < 0 || m < 0 || l < 0 || (prefs.HasKey(MovesKey) && prefs.GetInt(MovesKey, Missing) == Missing)
            || (prefs.HasKey(LevelKey) && prefs.GetInt(LevelKey, Missing) == Missing))
        {
            Log.Warning("Saved game progress is damaged; starting from the first level");
            score = moves = currentLevel = 0;
            return;
        }
        score = s;
        // Every level begins at zero moves; the key is still written for the installs that read it.
        moves = 0;
        currentLevel = l;
    }

    /// <summary>A won level is kept at once: the next visit begins at the level after it, with this score.</summary>
    private void KeepWonLevel() => SaveGameProgress(LevelAfter(currentLevel, warn: false), score);

    /// <summary>Writes the level the next visit begins at and the score it brings (the store is replaced whole).</summary>
    public void SaveGameProgress(int level, int levelScore)
    {
        Game.Prefs.SetInt(ScoreKey, levelScore);
        Game.Prefs.SetInt(MovesKey, 0);
        Game.Prefs.SetInt(LevelKey, level);
        Game.Prefs.Save();
        Log.Info(string.Format("Game progress saved - Score: {0}, Moves: {1}, Level: {2}", levelScore, 0, level));
    }

    /// <summary>
    /// Once ScoreKey is gone, the next LoadGameProgress takes the path for a fresh start.
    /// </summary>
    public void ClearSavedGameProgress()
    {
        Game.Prefs.DeleteKey(ScoreKey);
        Game.Prefs.DeleteKey(MovesKey);
        Game.Prefs.DeleteKey(LevelKey);
        Game.Prefs.Save();
        Log.Info("Saved game progress cleared");
    }
}
