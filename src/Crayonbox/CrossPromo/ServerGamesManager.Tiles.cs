/*
 * Gives each tile its picture once textureCache holds one for its package. Register delivers a
 * cached picture at once; otherwise the tile joins a waiting list, which a ProcessPending task
 * polls until it is empty. Each list has a flag that keeps a second task from starting while one
 * runs; the task clears it at the end, so the next waiting tile starts a new one.
 */
using System.Collections;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.CrossPromo;

public sealed partial class ServerGamesManager
{
    public readonly List<IPromoTile> pendingImageItems = new();
    public readonly List<IPromoTile> pendingMoreGames = new();
    public bool isProcessingPendingItems;
    public bool isProcessingPendingMoreGamesItems;

    /// <summary>Pause per still-waiting tile as the waiting list is walked.</summary>
    public float pendingPollSeconds = 0.1f;

    /// <summary>A promotion tile of a picture list: its picture now, or once it is cached (or now or never, see <see cref="IPromoTile.WaitsForPicture"/>).</summary>
    public void RegisterImageItemForCallback(IPromoTile tile)
    {
        // Such a tile gets one chance and never joins the list. A null tile does not match the
        // pattern and goes on to Register, which logs it.
        if (tile is { WaitsForPicture: false })
        {
            if (!string.IsNullOrEmpty(tile.packageName) && GetTextureFromCache(tile.packageName) is { } t) tile.OnTextureLoaded(t);
            return;
        }
        Register(tile, pendingImageItems, moreGames: false);
    }

    /// <summary>A tile of the more-games panel: the same as a picture list's promotion tile.</summary>
    public void RegisterMoreGamesForCallback(IPromoTile tile) => Register(tile, pendingMoreGames, moreGames: true);

    private void Register(IPromoTile? tile, List<IPromoTile> pending, bool moreGames)
    {
        if (tile == null || string.IsNullOrEmpty(tile.packageName))
        {
            Log.Warning(P + "Invalid parameters for RegisterImageItemForCallback");
            return;
        }
        if (GetTextureFromCache(tile.packageName) is { } cached)
        {
            tile.OnTextureLoaded(cached);
            return;
        }
        if (!pending.Contains(tile)) pending.Add(tile);
        if (moreGames && !isProcessingPendingMoreGamesItems)
        {
            isProcessingPendingMoreGamesItems = true;
            StartTask(ProcessPending(pending, () => isProcessingPendingMoreGamesItems = false), "more-games tiles");
        }
        else if (!moreGames && !isProcessingPendingItems)
        {
            isProcessingPendingItems = true;
            StartTask(ProcessPending(pending, () => isProcessingPendingItems = false), "promotion tiles");
        }
    }

    private IEnumerator ProcessPending(List<IPromoTile> pending, Action done)
    {
        var i = 0;
        try
        {
            while (pending.Count > 0)
            {
                // Removing a tile leaves i on the one after it, so i advances only past a tile
                // that still waits. Three waiting tiles at 0.1 seconds each make a round of about
                // 0.3 seconds.
                if (i >= pending.Count) i = 0;
                var tile = pending[i];
                if (!tile.IsAlive)
                {
                    pending.RemoveAt(i);
                    continue;
                }
                if (GetTextureFromCache(tile.packageName) is { } t)
                {
                    // Removed before the callback, which may change the list itself and leave i
                    // pointing at another tile.
                    pending.RemoveAt(i);
                    tile.OnTextureLoaded(t);
                    continue;
                }
                yield return new WaitSeconds(pendingPollSeconds);
                i++;
            }
        }
        finally
        {
            done();
        }
    }
}
