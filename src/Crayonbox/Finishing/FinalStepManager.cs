using System.Numerics;
using Crayonbox.Coloring.Swatches;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Finishing;

/// <summary>
/// The finishing half of the coloring scene. The canvas hands over the finished picture; the child
/// decorates it in two steps (stickers, then a frame); the next button on the frame step captures the
/// decorated picture from the screen, writes it as the picture's final work and shows the final page,
/// which saves it to the Pictures folder, shares it, or goes back to the canvas with the drawing as it
/// was. Split by topic: the steps here, placing stickers, the capture, the final page's actions.
/// </summary>
public sealed partial class FinalStepManager : Component, IDecorationSteps
{
    public static FinalStepManager? Instance { get; private set; }

    public SceneObject? FinalStepCanvas;
    public RectTransform? centerArea;
    public SceneObject? StickerPanel;
    public SceneObject? FramePanel;
    public SceneObject? ValidateStepsPage;
    public RawImage? displayValidateStepsPage;
    public SceneObject? FinalStepPage;
    public RawImage? displayFinalWork;
    public SceneObject? stickersParent;
    /// <summary>Makes one placed sticker (a raw image with the sticker components) under the given parent.</summary>
    public Func<SceneObject, SceneObject>? stickerControllerTemplate;
    public StickerSelect? stickerSelect;
    public int maxSpawned = 5;
    public RawImage? frameUiImage;
    public Button? nextButton;
    public Button? prevButton;
    public int currentStep = 1;
    public Texture? finalWorkTexture;

    /// <summary>Fills the sticker and frame pickers the first time the page opens.</summary>
    public DecorationRows? decorationRows;

    /// <summary>Says which step the child is on.</summary>
    public Label? stepTitle;

    public static string StickersTitle => _("Add stickers!");
    public static string FramesTitle => _("Pick a frame!");

    public RawImage? DisplayValidateStepsPage => displayValidateStepsPage;
    public int CurrentStep => currentStep;

    /// <summary>The finished picture from the canvas; this page owns it until the next one comes or the scene ends.</summary>
    private RenderTarget? _finishedPicture;

    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        DecorationSteps.Current = this;
    }

    protected override void Start()
    {
        nextButton?.OnClick.AddListener(NextStep);
        prevButton?.OnClick.AddListener(PreviousStep);
        ValidateStepsPage?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(DecorationSteps.Current, this)) DecorationSteps.Current = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
        StopVideoNow();
        ReleaseFinalWork();
        _finishedPicture?.Release();
        _finishedPicture = null;
    }

    private static void Play(SoundType t) => SoundEffectManager.Instance?.Play(t);

    /// <summary>True while the finishing page covers the canvas.</summary>
    public bool IsOpen => FinalStepCanvas is { ActiveInHierarchy: true };

    protected override void Update()
    {
        if (!IsOpen) return;
        if (SceneLoaderManager.instance is { IsLoadingShown: true }) return;
        if (SceneLoaderManager.instance is { HoldsEscape: true }) return;
        if (SceneLoaderManager.instance?.printPanel is { HoldsEscape: true }) return;
        var input = Game.Input;
        if (input.GetKeyDown(Key.Escape)) Back();
        else if ((input.GetKeyDown(Key.Delete) || input.GetKeyDown(Key.Backspace)) && currentStep == 1
                 && stickerSelect?.currentlySelected is { IsDestroyed: false } selected)
            selected.Destroy();
    }

    // Escape closes what is on top: a replay hurries to its end; then the share panel, then the frame step back to stickers, else the
    // whole finishing page back to the canvas.
    private void Back()
    {
        if (workReplay is { IsPlaying: true })
        {
            workReplay.Skip();
            return;
        }
        if (sharePanel is { IsShown: true }) sharePanel.Close();
        else if (IsMakingVideo) CancelVideo();
        else if (IsCapturing) return;
        else if (FinalStepPage is { ActiveSelf: true } || currentStep != 2) ReturnToDrawScene();
        else PreviousStep();
    }

    public void InitializeFinalSteps(RenderTarget texture)
    {
        if (_finishedPicture != null && !ReferenceEquals(_finishedPicture, texture)) _finishedPicture.Release();
        _finishedPicture = texture;
        currentStep = 1;
        if (displayValidateStepsPage != null) displayValidateStepsPage.Texture = texture;
        if (stickerSelect?.GetComponent<RawImage>() is { } area) area.Texture = texture;
        ValidateStepsPage?.SetActive(true);
        FinalStepPage?.SetActive(false);
        sharePanel?.Close();
        DestroyAllSticker();
        SetFrameUiImage(null, true);
        UpdateStepVisuals();
    }

    public void FillRows()
    {
        if (decorationRows is not { Loaded: false } rows) return;
        // What the painting and the save left is given back first, so the rows come on top of less.
        Game.TrimMemory();
        rows.EnsureLoaded();
    }

    public void DestroyAllSticker()
    {
        stickerSelect?.Clean();
        if (stickersParent == null) return;
        for (var i = stickersParent.Children.Count - 1; i >= 0; i--) stickersParent.Children[i].Destroy();
    }

    public void SetFrameUiImage(Texture? texture, bool empty)
    {
        if (frameUiImage == null)
        {
            Log.Error("Frame image reference missing!");
            return;
        }
        if (empty)
        {
            frameUiImage.Texture = null;
            frameUiImage.Color = new Color(0, 0, 0, 0);
        }
        else
        {
            frameUiImage.Texture = texture;
            frameUiImage.Color = new Color(1, 1, 1, 1);
        }
    }

    public void UpdateStepVisuals()
    {
        stickerSelect?.DeselectAllItem();
        UpdateNavigationButtons();
        StickerPanel?.SetActive(currentStep == 1);
        FramePanel?.SetActive(currentStep == 2);
        frameUiImage?.SceneObject.SetActive(currentStep == 2);
        if (stepTitle != null) stepTitle.Words = currentStep == 2 ? () => FramesTitle : () => StickersTitle;
        if (centerArea == null) return;
        var panel = (currentStep == 2 ? FramePanel : StickerPanel)?.GetComponent<RectTransform>();
        // The picture sits just above the panel (its height plus the gap it floats at, and as much again).
        SetBottomOffset(centerArea, panel == null ? 0 : panel.Rect.Height + 2 * MathF.Max(0, panel.AnchoredPosition.Y));
        centerArea.TweenScale(currentStep == 2 ? 0.94f : 1f, 0.2f);
    }

    public void UpdateNavigationButtons()
    {
        if (prevButton != null) prevButton.Interactable = currentStep > 1;
        if (nextButton != null) nextButton.Interactable = currentStep > 0;
    }

    // Moves the lower edge of a stretched rectangle, keeping its upper edge where it is.
    private static void SetBottomOffset(RectTransform rect, float bottom)
    {
        var size = rect.SizeDelta;
        var pos = rect.AnchoredPosition;
        var top = pos.Y + size.Y * (1 - rect.Pivot.Y);
        var height = top - bottom;
        rect.SizeDelta = new Vector2(size.X, height);
        rect.AnchoredPosition = new Vector2(pos.X, bottom + height * rect.Pivot.Y);
    }

    public void NextStep()
    {
        if (IsCapturing) return;
        if (currentStep < 2)
        {
            Play(SoundType.OnClick);
            currentStep++;
            UpdateStepVisuals();
            return;
        }
        GoToFinalStep();
        currentStep++;
    }

    public void PreviousStep()
    {
        Play(SoundType.OnClick);
        if (IsCapturing || currentStep <= 1) return;
        currentStep--;
        UpdateStepVisuals();
    }

    private void GoToFinalStep()
    {
        Play(SoundType.OnStepComplete);
        stickerSelect?.DeselectAllItem();
        if (frameUiImage == null)
        {
            Log.Error("Frame image reference missing!");
            return;
        }
        _capture = StartTask(CaptureMyWork(frameUiImage.RectTransform), nameof(CaptureMyWork));
    }
}
