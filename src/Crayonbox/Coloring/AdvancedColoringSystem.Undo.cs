using System.Collections;
using System.Diagnostics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Coloring;

public sealed partial class AdvancedColoringSystem
{
    private void InitializeUndoSystem()
    {
        undoStack = new List<UndoSnapshot>();
        if (undoButton != null)
        {
            undoButton.OnClick.AddListener(Undo);
            UpdateUndoButtonState();
        }
    }

    /// <summary>Keeps a GPU copy of the paint layer; nothing is read back to the CPU.</summary>
    public void SaveStateForUndo()
    {
        if (activeRenderTexture == null) return;
        var snapshot = RenderTarget.Create(activeRenderTexture.Width, activeRenderTexture.Height, "undo snapshot");
        Gfx.Copy(activeRenderTexture, snapshot);
        PushUndoSnapshot(snapshot);
    }

    /// <summary>Adds a copy of the paint layer as it was before a change, dropping the oldest past the limit.</summary>
    private void PushUndoSnapshot(RenderTarget snapshot)
    {
        undoStack.Add(new UndoSnapshot(snapshot));
        while (undoStack.Count > Math.Max(1, maxUndoSteps))
        {
            undoStack[0].Release();
            undoStack.RemoveAt(0);
        }
        DropPixelBufferIfUnused();
        UpdateUndoButtonState();
    }

    public void Undo()
    {
        if (undoStack.Count == 0 || activeRenderTexture == null) return;
        Play(SoundType.Undo);
        var last = undoStack[^1];
        undoStack.RemoveAt(undoStack.Count - 1);
        try
        {
            last.RestoreInto(activeRenderTexture, PixelBuffer);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            // A damaged step cannot come back; the paint layer stays as it is rather than going wrong.
            Log.Warning("AdvancedColoringSystem: an undo step could not be restored: " + e.Message);
        }
        last.Release();
        DropPixelBufferIfUnused();
        Recorder.Undo();
        MarkChanged();
        UpdateUndoButtonState();
    }

    public void UpdateUndoButtonState()
    {
        if (undoButton != null) undoButton.Interactable = undoStack.Count > 0;
    }

    public void ClearUndoHistory()
    {
        foreach (var s in undoStack) s.Release();
        undoStack.Clear();
        _pixelBuffer = null;
        ReleaseScratchCopies();
        UpdateUndoButtonState();
    }

    /// <summary>The clear button: white again, and undoable.</summary>
    public void ClearCanvas()
    {
        Play(SoundType.OnClear);
        SaveStateForUndo();
        Recorder.Clear();
        ReleaseFillMask();
        FillWhite();
        MarkChanged();
    }

    // One paint layer's worth of pixels, reused to read each GPU copy back for packing and to unpack
    // a packed step on undo, so no more than one such array is alive at a time.
    private Color32[]? _pixelBuffer;

    private Color32[] PixelBuffer()
    {
        var n = (activeRenderTexture?.Width ?? 1) * (activeRenderTexture?.Height ?? 1);
        if (_pixelBuffer == null || _pixelBuffer.Length < n) _pixelBuffer = new Color32[n];
        return _pixelBuffer;
    }

    private void DropPixelBufferIfUnused()
    {
        if (!undoStack.Exists(s => s.IsPacked)) _pixelBuffer = null;
    }

    /// <summary>What packing the undo history took, for the log and the performance notes.</summary>
    public readonly record struct PackReport(int Steps, long PackedBytes, long FreedBytes, double TotalMs, double WorstMs);

    /// <summary>The last time the undo history was packed (null before the first).</summary>
    public PackReport? LastPack { get; private set; }

    /// <summary>
    /// While the finishing page covers the canvas nothing here is drawn or undone, so the GPU copies
    /// of the undo history go into memory, packed, one a frame (a read-back and a deflate of one
    /// paint layer each). The touch and fill copies are made again when next needed, so they go
    /// at once. Stops as soon as the page closes; what is packed by then stays packed.
    /// </summary>
    private IEnumerator PackUndoHistory()
    {
        ReleaseScratchCopies();
        int steps = 0;
        long packed = 0, freed = 0;
        double total = 0, worst = 0;
        for (var i = 0; i < undoStack.Count; i++)
        {
            if (undoStack[i].Target == null) continue;
            // The frame that started this has read the paint layer back for the save already; each
            // step gets a frame of its own.
            yield return null;
            if (!IsCovered) break;
            if (i >= undoStack.Count) continue;
            var step = undoStack[i];
            if (step.Target == null) continue;
            var clock = Stopwatch.StartNew();
            step.Pack(PixelBuffer());
            var ms = clock.Elapsed.TotalMilliseconds;
            steps++;
            total += ms;
            worst = Math.Max(worst, ms);
            packed += step.Packed!.Length;
            freed += 4L * step.Width * step.Height;
        }
        // The page needs no pixels from here: the buffer goes until an undo of a packed step.
        _pixelBuffer = null;
        if (steps == 0) yield break;
        LastPack = new PackReport(steps, packed, freed, total, worst);
        Log.Info($"AdvancedColoringSystem: packed {steps} undo steps into {packed / 1024.0:0} KB, "
            + $"{freed / 1048576.0:0.0} MB of render targets given back, {total:0.0} ms in all, the longest {worst:0.0} ms");
    }

    // The copies a touch and a fill take of the paint layer before they change it; each is made again when next needed.
    private void ReleaseScratchCopies()
    {
        _touchSnapshot?.Release();
        _touchSnapshot = null;
        _fillCopy?.Release();
        _fillCopy = null;
    }

    /// <summary>True while the finishing page is open over the canvas.</summary>
    private bool IsCovered => FinalStepsCanvas is { ActiveSelf: true } && !IsDestroyed;
}
