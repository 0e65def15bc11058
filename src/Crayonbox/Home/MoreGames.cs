using System.Collections;
using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Home;

/// <summary>
/// The maker's other apps on the home screen: the more-games panel gets one tile per app, once per
/// visit of the home scene (a card asks for a grown-up while there are none), and a row of teaser slots shows the cached pictures, flipping one after
/// the other to the next picture every few seconds. Everything shown belongs to the games catalogue.
/// </summary>
public sealed class MoreGames : Component
{
    /// <summary>Makes one game tile under the given parent.</summary>
    public Func<SceneObject, SetGame?>? gameTemplate;
    public RectTransform? gamesContainer;
    /// <summary>The teaser slots; each slot's first child is its loading indicator.</summary>
    public RawImage?[] displayGames = Array.Empty<RawImage?>();

    public const string NoGamesText = "Ask a grown-up to connect";

    /// <summary>The small card shown instead of an empty panel while there are no games (no network, or none came).</summary>
    public SceneObject? noGamesCard;

    public bool isSpawned;
    public bool isSpawning;

    public float flipInterval = 3f;

    /// <summary>
    /// How long the whole row takes to turn, slot after slot. Kept short: every frame of a turn is a
    /// whole-window redraw, and between turns the app sleeps.
    /// </summary>
    public float flipSeconds = 0.4f;

    /// <summary>The next picture of the cache a slot turns to; runs on from one flip to the next.</summary>
    private int _next;

    private IGamesCatalogue? Client => Game.Scenes.FindFirst<IGamesCatalogue>();

    protected override void Start()
    {
        foreach (var slot in displayGames) slot?.SceneObject.SetActive(false);
        // The turns are decoration: they draw at the loop's ambient rate, and the task's own steps
        // (between turns) ask for no frames.
        StartTask(Teasers(), "more-games teasers").IsAmbient = true;
    }

    public void Initialize()
    {
        if (!isSpawned && !isSpawning) SpawnGames();
    }

    public void SpawnGames()
    {
        if (isSpawned || isSpawning || Client == null || gameTemplate == null) return;
        if (gamesContainer == null)
        {
            Log.Error("[MoreGames] Games container is not assigned!");
            return;
        }
        StartTask(Spawn(), "more-games tiles");
    }

    private IEnumerator Spawn()
    {
        isSpawning = true;
        var client = Client;
        var games = client?.GetAvailableGames() ?? new List<GameData>();
        // No games yet (the network was off, or the list had not come): the next opening tries again,
        // so the tiles are there once a parent has connected and the list has arrived.
        if (games.Count == 0)
        {
            Log.Info("[MoreGames] No games to show yet");
            isSpawning = false;
            yield break;
        }
        foreach (var game in games)
        {
            var tile = gameTemplate!(gamesContainer!.SceneObject);
            if (tile != null)
            {
                tile.SetGameData(game.package_name);
                client!.RegisterMoreGamesForCallback(tile);
            }
            else Log.Warning("[ServerGamesManager] Invalid parameters for RegisterImageItemForCallback");
            yield return WaitEndOfFrame.Instance;
        }
        isSpawned = true;
        isSpawning = false;
    }

    public bool IsNoGamesCardShown => noGamesCard is { ActiveSelf: true };

    public void ShowNoGamesCard(bool show) => noGamesCard?.SetActive(show);

    private IEnumerator Teasers()
    {
        var client = Client;
        if (client == null) yield break;
        yield return new WaitUntil(() => client.GetTextureCache().Count > 0);
        var cache = client.GetTextureCache();
        if (cache.Count == 0 || displayGames.Length == 0) yield break;
        _next = 0;
        for (var i = 0; i < displayGames.Length && i < cache.Count; i++) Show(i, cache);
        while (true)
        {
            yield return new WaitSeconds(flipInterval);
            var n = Math.Min(displayGames.Length, cache.Count);
            // Each slot turns away over one step and back over the next, a step after the slot before
            // it; it takes its next picture as it is edge-on.
            var step = Math.Max(0.01f, flipSeconds) / (n + 1);
            for (var a = 0; a < n; a++)
            {
                if (displayGames[a]?.SceneObject.GetComponent<RectTransform>() is not { } rt) continue;
                var slot = a;
                rt.SceneObject.SetActive(true);
                rt.TweenScale(0f, step).SetDelay(step * a).SetEase(Ease.InBack).SetAmbient().OnComplete(() =>
                {
                    Show(slot, cache);
                    rt.TweenScale(1f, step).SetEase(Ease.OutBack).SetAmbient();
                    rt.TweenRotation(360f, step, RotateMode.Literal).SetEase(Ease.OutBack).SetAmbient().OnComplete(() => rt.Rotation = 0);
                });
                rt.TweenRotation(180f, step, RotateMode.Literal).SetDelay(step * a).SetEase(Ease.InBack).SetAmbient();
            }
            yield return new WaitSeconds(flipSeconds);
        }
    }

    /// <summary>Slot i turns to the next picture of the cache.</summary>
    private void Show(int i, IReadOnlyList<CachedTexture> cache)
    {
        var slot = displayGames[i];
        if (slot == null || cache.Count == 0) return;
        slot.SceneObject.SetActive(true);
        if (slot.SceneObject.Children.Count > 0) slot.SceneObject.Children[0].SetActive(false);
        slot.Texture = cache[_next % cache.Count].texture;
        slot.Color = Color.White;
        _next = (_next + 1) % cache.Count;
    }
}
