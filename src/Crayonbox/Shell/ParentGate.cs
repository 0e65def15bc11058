using System.Collections;
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Shell;

/// <summary>
/// A check that a grown-up is there before a parents-only action runs: three random digits are
/// spelled out as words and must be typed on the number pad. Reading the words is easy for an
/// adult and hard for a small child. A right entry closes the gate and runs the success action;
/// after three wrong ones it closes and runs the failure action. Every showing starts afresh.
/// </summary>
public sealed class ParentGate : Component
{
    public const string DeleteButtonMissing = "Delete button is not assigned in ParentGate.";

    public Label? sequenceText;

    /// <summary>The button at index i types the digit i.</summary>
    public Button?[] numberButtons = Array.Empty<Button?>();

    public Button? deleteButtonManager;
    public Label?[] inputFields = Array.Empty<Label?>();

    public int sequenceLength = 3;
    public int maxAttempts = 3;

    /// <summary>Seconds between the last digit and the verdict, so the parent sees what they typed.</summary>
    public float checkDelay = 1f;

    public float animationDuration = 0.3f;
    public float animationScale = 1.2f;

    public List<int> targetSequence = new();
    public List<int> userInput = new();
    public int currentAttempts;

    public Action? onSuccess;
    public Action? onFailure;

    /// <summary>The digits' words in English; each is shown through the catalog.</summary>
    public string[] numberWords = { N_("Zero"), N_("One"), N_("Two"), N_("Three"), N_("Four"), N_("Five"), N_("Six"), N_("Seven"), N_("Eight"), N_("Nine") };

    public bool isChecking;

    /// <summary>Draws the digits; tests give it a seed.</summary>
    public Random random = new();

    private FrameTask? _verdict;
    private long _hiddenOnFrame = -1;

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>
    /// Escape belongs to the gate while it is up, and on the frame it went down: the scene's own
    /// back action must not also run on the key press that closed the gate.
    /// </summary>
    public bool HoldsEscape => IsShown || _hiddenOnFrame == Game.FrameCount;

    /// <summary>Stores the actions (either may be null) and shows the gate with a fresh sequence.</summary>
    public void Show(Action? successCallback, Action? failureCallback)
    {
        SetParentGateEvents(successCallback, failureCallback);
        if (SceneObject.ActiveSelf) InitializeUI();
        else SceneObject.SetActive(true); // OnEnable sets it up
    }

    public void SetParentGateEvents(Action? successCallback, Action? failureCallback)
    {
        onSuccess = successCallback;
        onFailure = failureCallback;
    }

    /// <summary>The close button: leaves without running either action. Not while a verdict is pending.</summary>
    public void CloseGate()
    {
        if (isChecking) return;
        SoundEffectManager.Instance?.Play(SoundType.OnClose);
        StopVerdict();
        userInput.Clear();
        isChecking = false;
        ClearFields();
        Hide();
    }

    /// <summary>Starts over with a new sequence and all attempts.</summary>
    public void ResetParentGate()
    {
        StopVerdict();
        ResetGate();
        GenerateSequence();
        ClearFields();
        UpdateUI();
    }

    public void UpdateUI() => UpdateInputDots();

    protected override void OnEnable() => InitializeUI();

    /// <summary>
    /// Escape is the back action: over everything else, it closes the gate. The keyboard's digits
    /// (top row or keypad) type like the pad's keys, and Backspace deletes like its delete key.
    /// </summary>
    protected override void Update()
    {
        var input = Game.Input;
        if (input.GetKeyDown(Engine.Input.Key.Escape))
        {
            CloseGate();
            return;
        }
        for (var digit = 0; digit <= 9; digit++)
            if (input.GetKeyDown(Engine.Input.Key.D0 + digit)) TypeDigit(digit);
        if (input.GetKeyDown(Engine.Input.Key.Backspace)) TypeDelete();
    }

    private void TypeDigit(int digit)
    {
        SoundEffectManager.Instance?.Play(SoundType.OnClick);
        OnNumberPressed(digit);
    }

    private void TypeDelete()
    {
        SoundEffectManager.Instance?.Play(SoundType.Undo);
        OnDeletePressed();
    }

    protected override void OnDisable()
    {
        StopVerdict();
        isChecking = false;
        StopPulse();
    }

    private void InitializeUI()
    {
        StopVerdict();
        ClearFields();
        SetupUIReferences();
        ResetGate();
        GenerateSequence();
        UpdateInputDots();
    }

    private void ClearFields()
    {
        StopPulse();
        foreach (var box in inputFields)
            if (box != null) box.Text = "";
    }

    private void SetupUIReferences()
    {
        // Old listeners go first, so a second showing does not type every digit twice.
        for (var i = 0; i < Math.Min(10, numberButtons.Length); i++)
        {
            var digit = i;
            Wire(numberButtons[i], () => TypeDigit(digit));
        }
        if (deleteButtonManager == null) Log.Warning(DeleteButtonMissing);
        else Wire(deleteButtonManager, TypeDelete);
    }

    private static void Wire(Button? button, Action listener)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(listener);
    }

    private void ResetGate()
    {
        if (sequenceLength < 1)
        {
            Log.Warning($"ParentGate: sequenceLength {sequenceLength} is not a length; asking for 3 digits");
            sequenceLength = 3;
        }
        targetSequence.Clear();
        userInput.Clear();
        currentAttempts = 0;
        isChecking = false;
    }

    private void GenerateSequence()
    {
        targetSequence.Clear();
        for (var i = 0; i < sequenceLength; i++) targetSequence.Add(random.Next(0, 10));
        // Said again in a language chosen while the gate is up.
        if (sequenceText != null) sequenceText.Words = () => string.Join(_p("between the gate's number words", ", "), targetSequence.Select(Word));
    }

    private string Word(int digit)
    {
        if (digit < numberWords.Length && !string.IsNullOrWhiteSpace(numberWords[digit])) return _(numberWords[digit]);
        Log.Warning($"ParentGate: no word for {digit}; showing the numeral");
        return digit.ToString();
    }

    private void OnNumberPressed(int number)
    {
        if (userInput.Count >= sequenceLength || isChecking) return;
        userInput.Add(number);
        UpdateInputDots();
        if (userInput.Count == sequenceLength) _verdict = StartTask(CheckAnswer(), "parent gate verdict");
    }

    private void OnDeletePressed()
    {
        if (userInput.Count == 0 || isChecking) return;
        userInput.RemoveAt(userInput.Count - 1);
        UpdateInputDots();
    }

    private void UpdateInputDots()
    {
        var n = Math.Min(inputFields.Length, sequenceLength);
        for (var k = 0; k < n; k++)
        {
            if (inputFields[k] is not { } box) continue;
            box.Text = k < userInput.Count ? userInput[k].ToString() : "";
        }
    }

    private IEnumerator CheckAnswer()
    {
        isChecking = true;
        Pulse();
        // Unscaled: the gate may open over a paused game.
        yield return new WaitSecondsUnscaled(checkDelay);
        // The verdict is in: from here the task may not be stopped from inside the actions it runs.
        _verdict = null;
        if (userInput.SequenceEqual(targetSequence)) OnSuccess();
        else OnIncorrectAnswer();
    }

    private void OnSuccess()
    {
        SoundEffectManager.Instance?.Play(SoundType.RightAnswer);
        Log.Info("ParentGate Success");
        Hide();
        isChecking = false;
        Run(onSuccess, "success");
    }

    private void OnIncorrectAnswer()
    {
        SoundEffectManager.Instance?.Play(SoundType.WrongAnswer);
        currentAttempts++;
        if (currentAttempts >= maxAttempts)
        {
            OnFailure();
            return;
        }
        // Each retry asks for different digits, so guessing the last ones does not help.
        userInput.Clear();
        GenerateSequence();
        ClearFields();
        UpdateInputDots();
        isChecking = false;
    }

    private void OnFailure()
    {
        Log.Info("ParentGate Failure");
        Hide();
        isChecking = false;
        Run(onFailure, "failure");
    }

    private static void Run(Action? action, string which)
    {
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"ParentGate: the {which} action failed: {e.Message}");
        }
    }

    private void Hide()
    {
        _hiddenOnFrame = Game.FrameCount;
        SceneObject.SetActive(false);
    }

    private void StopVerdict()
    {
        _verdict?.Stop();
        _verdict = null;
    }

    private void Pulse()
    {
        foreach (var box in inputFields)
        {
            if (box == null) continue;
            var rt = box.RectTransform;
            Game.Tweens.KillTarget(rt);
            rt.LocalScale = Vector3.One;
            rt.TweenScale(animationScale, animationDuration * 0.5f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
        }
    }

    private void StopPulse()
    {
        foreach (var box in inputFields)
        {
            if (box == null || box.IsDestroyed) continue;
            Game.Tweens.KillTarget(box.RectTransform);
            box.RectTransform.LocalScale = Vector3.One;
        }
    }
}
