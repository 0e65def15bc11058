using Crayonbox.Engine.Graphics;
using Crayonbox.Shell;

namespace Crayonbox.Coloring;

public sealed partial class AdvancedColoringSystem
{
    private void InitializeUndoSystem()
    {
        undoStack = new List<RenderTarget>();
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
        undoStack.Add(snapshot);
        while (undoStack.Count > Math.Max(1, maxUndoSteps))
        {
            undoStack[0].Release();
            undoStack.RemoveAt(0);
        }
        UpdateUndoButtonState();
    }

    public void Undo()
    {
        if (undoStack.Count == 0 || activeRenderTexture == null) return;
        Play(SoundType.Undo);
        var last = undoStack[^1];
        undoStack.RemoveAt(undoStack.Count - 1);
        Gfx.Copy(last, activeRenderTexture);
        last.Release();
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
        _touchSnapshot?.Release();
        _touchSnapshot = null;
        _fillCopy?.Release();
        _fillCopy = null;
        UpdateUndoButtonState();
    }

    /// <summary>The clear button: white again, and undoable.</summary>
    public void ClearCanvas()
    {
        Play(SoundType.OnClear);
        SaveStateForUndo();
        Recorder.Clear();
        floodFillMask?.Release();
        floodFillMask = null;
        _maskPixels = null;
        ColoringMaterial?.SetTexture("_MaskTex", null);
        FillWhite();
        MarkChanged();
    }
}
