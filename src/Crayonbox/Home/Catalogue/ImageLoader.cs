using System.Collections;
using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Home.Catalogue;

/// <summary>
/// Builds and fills the picture list page: a tab per category and a grid of tiles per category, the
/// maker's other apps placed between the pictures. A category's pictures load the first time its tab
/// shows, one after the other; saved thumbnails replace the line art. Decides which page Home opens
/// on and takes the loading panel down once the first category is filled.
/// </summary>
public sealed partial class ImageLoader : Component
{
    private static ImageLoader? _instance;

    /// <summary>Makes an (inactive-capable) grid container for one category under the given parent.</summary>
    public Func<SceneObject, SceneObject>? categoryContainerTemplate;
    /// <summary>Makes one tile under the given container.</summary>
    public Func<SceneObject, ImageItem>? imageItemTemplate;
    /// <summary>Makes one tab under the tab bar.</summary>
    public Func<SceneObject, SetCategory>? categoryTabTemplate;

    public SceneObject? CategoriesTabParent;
    public RectTransform? categoriesParent;
    public ScrollView? scrollRect;
    public ScrollView? tabScrollRect;
    /// <summary>Shown instead of the grid when there is nothing to color.</summary>
    public SceneObject? emptyMessage;
    public string categoriesFolderName = "Images";
    public List<Category> categories = new();
    public bool enableCrossPromo = true;
    public int crossPromoSkipFirst = 6;
    public int crossPromoInterval = 4;
    public int maxCrossPromoPerCategory = 5;
    public HashSet<int> loadedCategories = new();
    public List<GameData> crossPromoGames = new();
    public int crossPromoGameIndex;

    private readonly List<SceneObject> _containers = new();
    private readonly List<SetCategory> _tabs = new();
    private FrameTask? _loading;

    public static ImageLoader? instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed) return _instance;
            _instance = null;
            return null;
        }
    }

    /// <summary>The registered catalogue, else one found in the open scene.</summary>
    public static ImageLoader? Find(Game game)
    {
        if (instance != null) return instance;
        _instance = game.Scenes.FindFirst<ImageLoader>();
        if (_instance == null) Log.Error("ImageLoader: No ImageLoader instance found in scene!");
        return _instance;
    }

    public IReadOnlyList<SceneObject> Containers => _containers;
    public IReadOnlyList<SetCategory> Tabs => _tabs;

    /// <summary>True once the first category has been filled and the page shown.</summary>
    public bool IsReady { get; private set; }

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Log.Warning("ImageLoader: Multiple instances detected. Destroying duplicate.");
            SceneObject.Destroy();
            return;
        }
        _instance = this;
        if (categoryContainerTemplate == null) Log.Error("ImageLoader: Category container template is not assigned!");
        if (imageItemTemplate == null) Log.Error("ImageLoader: Image item template is not assigned!");
        if (categoriesParent == null) Log.Error("ImageLoader: Scroll rect is not assigned!");
        if (string.IsNullOrEmpty(categoriesFolderName)) Log.Error("ImageLoader: Categories folder name is not assigned!");
    }

    protected override void OnDestroy()
    {
        ReleaseTilesOnLeaving();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Start()
    {
        InitializeCrossPromoGames();
        if (categories.Count == 0)
        {
            Log.Warning("ImageLoader: No categories defined");
            ShowNothingToColor("the category list is empty or could not be read");
            return;
        }
        _loading = StartTask(LoadTexturesTask(), "catalogue");
    }

    protected override void Update()
    {
        // A catalogue task that ended without filling the list (it failed) must not leave the
        // loading panel up for ever.
        if (!IsReady && _loading is { IsDone: true, Stopped: false })
        {
            _loading = null;
            ShowNothingToColor("the picture list could not be built (see the errors above)");
        }
    }

    /// <summary>Takes the loading panel down and puts a friendly message, with a way home, where the pictures would be.</summary>
    private void ShowNothingToColor(string why)
    {
        Log.Error("ImageLoader: no pictures to show: " + why);
        emptyMessage?.SetActive(true);
        scrollRect?.SceneObject.SetActive(false);
        CategoriesTabParent?.Parent?.SetActive(false);
        HomeManager.Instance?.ShowHomePage(false);
        IsReady = true;
        SceneLoaderManager.instance?.StopLoading();
    }

    public void InitializeCrossPromoGames()
    {
        if (!enableCrossPromo) return;
        var client = Game.Scenes.FindFirst<IGamesCatalogue>();
        if (client == null) return;
        var games = client.GetAvailableGames();
        if (games.Count == 0)
        {
            Log.Info("ImageLoader: No cross-promo games available from ServerGamesManager");
            return;
        }
        crossPromoGames = games;
        crossPromoGameIndex = 0;
    }

    private IEnumerator LoadTexturesTask()
    {
        // Back from coloring: open the picture's own category, where its new thumbnail is, whichever
        // category happened to load last.
        if (!string.IsNullOrEmpty(StaticInfo.CategoryName))
        {
            var own = categories.FindIndex(c => c != null && c.categoryName == StaticInfo.CategoryName);
            if (own >= 0) StaticInfo.CategoryIndex = own;
        }
        yield return CreateAllUIElements();
        if (_containers.All(c => c == null))
        {
            ShowNothingToColor("no category of the list could be made");
            yield break;
        }
        _shown = StaticInfo.CategoryIndex;
        yield return LoadTexturesForCategory(StaticInfo.CategoryIndex);
        if (string.IsNullOrEmpty(StaticInfo.CategoryName) || StaticInfo.HomePageNext) HomeManager.Instance?.ShowHomePage(false);
        else
        {
            HomeManager.Instance?.ShowImageListPage(false);
            StaticInfo.CategoryName = "";
        }
        StaticInfo.HomePageNext = false;
        IsReady = true;
        SceneLoaderManager.instance?.StopLoading();
    }

    /// <summary>Whether a cross-promotion tile goes before the picture tile after <paramref name="made"/> pictures.</summary>
    public bool CrossPromoGoesBefore(int made, int promosMade) =>
        enableCrossPromo && CrossPromoGoesBefore(made, promosMade, crossPromoSkipFirst, crossPromoInterval, maxCrossPromoPerCategory);

    /// <summary>The placement rule: one after the first <paramref name="skipFirst"/> pictures, then one after every further interval + 1, at most <paramref name="max"/>.</summary>
    public static bool CrossPromoGoesBefore(int made, int promosMade, int skipFirst, int interval, int max)
    {
        if (promosMade >= max) return false;
        if (made == skipFirst) return true;
        return made > skipFirst && (made - skipFirst - 1) % (interval + 1) == interval;
    }
}
