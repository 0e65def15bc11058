using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// A rectangle placed inside its parent's rectangle by anchors (fractions of the parent), a pivot
/// (fraction of itself), an anchored position (pivot offset from the anchor point) and a size delta
/// (size beyond the anchors' span). World space is screen pixels, origin bottom-left, y up.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private Vector3 _localScale = Vector3.One;
    private float _rotation;
    private float _flip;
    private long _version;
    private long _computedVersion = -1;
    private long _parentVersionSeen = -1;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private Matrix3x2 _worldInverse = Matrix3x2.Identity;
    private Rect _rect;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; MarkDirty(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; MarkDirty(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; MarkDirty(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; MarkDirty(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Rotation about the pivot in degrees, counter-clockwise.</summary>
    public float Rotation { get => _rotation; set { _rotation = value; MarkDirty(); } }

    /// <summary>
    /// Turn about the vertical axis in degrees, for cards and pages that flip: the flat UI shows it as
    /// the width narrowing by the angle's cosine (edge-on at 90, mirrored at 180).
    /// </summary>
    public float FlipAngle { get => _flip; set { _flip = value; MarkDirty(); } }

    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 Anchor { set { _anchorMin = value; _anchorMax = value; MarkDirty(); } }

    public RectTransform? ParentRect => SceneObject.Parent?.GetComponent<RectTransform>();

    internal void MarkDirty() => _version++;

    /// <summary>Bumps whenever this rectangle or one above it changes, so caches below can tell.</summary>
    internal long Version
    {
        get
        {
            Recompute();
            return _computedVersion + _parentVersionSeen * 1_000_003L;
        }
    }

    /// <summary>The rectangle in its own space (relative to the pivot).</summary>
    public Rect Rect { get { Recompute(); return _rect; } }

    /// <summary>Own space to screen.</summary>
    public Matrix3x2 LocalToWorld { get { Recompute(); return _world; } }
    public Matrix3x2 WorldToLocal { get { Recompute(); return _worldInverse; } }

    public Vector2 Size => Rect.Size;

    /// <summary>Stretches to fill the parent, with optional margins.</summary>
    public RectTransform Fill(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        MarkDirty();
        return this;
    }

    /// <summary>Places a fixed-size rectangle at an anchor point of the parent, pivot on that point unless given.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchoredPosition = position;
        MarkDirty();
        return this;
    }

    private void Recompute()
    {
        var parent = ParentRect;
        long parentVersion = parent?.Version ?? -1;
        // The root rectangle of a canvas is placed by the canvas itself.
        if (_computedVersion == _version && _parentVersionSeen == parentVersion) return;

        Vector2 localPos;
        Vector2 size;
        Matrix3x2 parentWorld;
        if (parent != null)
        {
            var pr = parent.Rect;
            parentWorld = parent.LocalToWorld;
            var aMin = new Vector2(pr.X + _anchorMin.X * pr.Width, pr.Y + _anchorMin.Y * pr.Height);
            var aMax = new Vector2(pr.X + _anchorMax.X * pr.Width, pr.Y + _anchorMax.Y * pr.Height);
            size = aMax - aMin + _sizeDelta;
            var anchorPivot = aMin + (aMax - aMin) * _pivot;
            localPos = anchorPivot + _anchoredPosition;
        }
        else
        {
            parentWorld = Matrix3x2.Identity;
            size = _sizeDelta;
            localPos = _anchoredPosition;
        }
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var flip = _flip == 0 ? 1f : MathF.Cos(_flip * MathF.PI / 180f);
        var local = Matrix3x2.CreateScale(_localScale.X * flip, _localScale.Y)
                    * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f)
                    * Matrix3x2.CreateTranslation(localPos);
        _world = local * parentWorld;
        if (!Matrix3x2.Invert(_world, out _worldInverse)) _worldInverse = Matrix3x2.Identity;
        _computedVersion = _version;
        _parentVersionSeen = parentVersion;
    }

    /// <summary>The pivot's position in screen space.</summary>
    public Vector2 WorldPosition => Vector2.Transform(Vector2.Zero, LocalToWorld);

    /// <summary>Corners in screen space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>Axis-aligned bounds of the rectangle on screen.</summary>
    public Rect ScreenBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    public Vector2 ScreenToLocal(Vector2 screen) => Vector2.Transform(screen, WorldToLocal);
    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public bool ContainsScreenPoint(Vector2 screen) => Rect.Contains(ScreenToLocal(screen));

    /// <summary>The scale from this rectangle's units to screen pixels (uniform part).</summary>
    public float WorldScale
    {
        get
        {
            var m = LocalToWorld;
            return MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        }
    }

    internal override bool OwnsObjectTweens => true;
    internal override void ParentChanged() => MarkDirty();

    public override string ToString() => $"RectTransform '{SceneObject?.Name}' {Rect}";
}
