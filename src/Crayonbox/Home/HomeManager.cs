using Crayonbox.Engine.Core;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;

namespace Crayonbox.Home;

/// <summary>
/// The hub: the activity buttons start their scenes through the scene loader. A cold start straight
/// into this scene goes back to the first scene, so the services always exist.
/// </summary>
public sealed class HomeManager : Component, IRateUsPrompt
{
    public static HomeManager? Instance { get; private set; }

    public RectTransform? mainCanvas;
    public List<RectTransform?> safeAreaElements = new();
    public SceneObject? rateUsPanel;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        if (SceneLoaderManager.instance == null)
        {
            Game.Scenes.LoadScene(0);
            return;
        }
        SafeArea.ApplySafeArea(Game.Screen, mainCanvas, safeAreaElements);
        SceneLoaderManager.instance.StopLoading();
    }

    private static void Click() => SoundEffectManager.Instance?.Play(SoundType.OnClick);

    private static void Load(string scene)
    {
        Click();
        SceneLoaderManager.instance?.LoadScene(scene, false, SceneLoaderManager.PopUpType.None);
    }

    /// <summary>Free coloring. Until the picture list exists it opens the canvas on the default picture.</summary>
    public void Coloring() => Load("Game Play");

    public void FireWorks() => Load("FireWorks");
    public void MemoryGame() => Load("Memory Game");
    public void ColorByNumber() => Load("CBN Image");

    public void ShoweRateUsPanel() => ShoweRateUsPanel(true);

    public void ShoweRateUsPanel(bool show)
    {
        rateUsPanel?.SetActive(show);
        SoundEffectManager.Instance?.Play(show ? SoundType.OnClick : SoundType.OnClose);
    }
}
