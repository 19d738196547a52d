using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI object, laid out inside its parent's rectangle as the usual engines do it.
/// <para>Anchors are fractions of the parent's rectangle ((0, 0) its bottom-left, (1, 1) its top-right); the pivot is a
/// fraction of this rectangle; <see cref="anchoredPosition"/> is the pivot's offset from the anchor reference point
/// (the anchors' corners interpolated by the pivot); <see cref="sizeDelta"/> is what the rectangle adds to the anchors' span.</para>
/// <para>The object's <see cref="Transform.localPosition"/> is the pivot relative to the parent's pivot, so code may move
/// UI objects through their transform (tweens do): the next layout adopts the new place as the anchored position.
/// When the parent's rectangle changes, the anchored position is kept and the local position follows.
/// Under a screen-space canvas, world positions are screen pixels with the origin at the bottom-left.</para>
/// <para>In templates the node's "position" gives the anchored position (x, y) and the depth z.</para>
/// </summary>
[DisallowMultiple]
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Size added to the span of the anchors, in the parent's units (the plain size when both anchors coincide).</summary>
    public Vector2 sizeDelta = new(100, 100);

    // Layout bookkeeping, stored so that a copy of a laid-out object keeps its place.
    [SerializeField] private bool _placed;
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _placedLocal;
    [SerializeField] private Vector2 _placedReference;

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            if (!Sync())
            {
                var lp = transform.localPosition;
                return new Vector2(lp.X, lp.Y);
            }
            return _anchoredPosition;
        }
        set
        {
            if (!Sync())
            {
                // Outside a parent rectangle the anchored position is the local position.
                transform.localPosition = new Vector3(value, transform.localPosition.Z);
                return;
            }
            _anchoredPosition = value;
            Sync(adoptMoves: false);
        }
    }

    /// <summary>The parent's rectangle transform; null at a canvas root or outside any canvas.</summary>
    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>Width and height in the object's own units.</summary>
    public Vector2 size
    {
        get
        {
            var p = parentRect;
            var parentSize = p is null ? Vector2.Zero : p.size;
            return parentSize * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>The rectangle in the object's own space: the pivot is the origin.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The lower-left corner relative to the anchors' lower-left corner.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - offsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner relative to the anchors' upper-right corner.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - offsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
        }
    }

    /// <summary>The four corners in world space (screen pixels under a canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        Sync();
        var r = rect;
        return
        [
            transform.TransformPoint(new Vector3(r.xMin, r.yMin, 0)),
            transform.TransformPoint(new Vector3(r.xMin, r.yMax, 0)),
            transform.TransformPoint(new Vector3(r.xMax, r.yMax, 0)),
            transform.TransformPoint(new Vector3(r.xMax, r.yMin, 0)),
        ];
    }

    /// <summary>The smallest screen-aligned rectangle around the world corners.</summary>
    public Rect worldRect
    {
        get
        {
            var c = GetWorldCorners();
            float x0 = c.Min(v => v.X), x1 = c.Max(v => v.X), y0 = c.Min(v => v.Y), y1 = c.Max(v => v.Y);
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>The rectangle's centre in world space (screen pixels under a canvas).</summary>
    public Vector2 worldCenter
    {
        get
        {
            Sync();
            var c = transform.TransformPoint(new Vector3(rect.center, 0));
            return new Vector2(c.X, c.Y);
        }
    }

    /// <summary>Whether a screen point falls on the rectangle. A rectangle scaled to zero on either axis covers nothing.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Sync();
        var s = transform.lossyScale;
        if (MathF.Abs(s.X) < 1e-6f || MathF.Abs(s.Y) < 1e-6f) return false;
        var local = transform.InverseTransformPoint(new Vector3(screenPoint, transform.position.Z));
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>
    /// Brings the local position in line with the anchored position and the parent's current rectangle.
    /// A local position moved by other code since the last layout becomes the new anchored position.
    /// </summary>
    /// <returns>False when there is no parent rectangle to lay out in.</returns>
    internal bool Sync(bool adoptMoves = true)
    {
        var p = parentRect;
        if (p is null) return false;
        SyncIn(p.rect, adoptMoves);
        return true;
    }

    /// <summary>The rectangle in its own space inside a parent rectangle of this size.</summary>
    internal Rect RectIn(Vector2 parentSize)
    {
        var s = parentSize * (anchorMax - anchorMin) + sizeDelta;
        return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
    }

    /// <summary><see cref="Sync"/> with the parent's rectangle already known (the layout pass walks down the tree).</summary>
    internal void SyncIn(Rect parent, bool adoptMoves = true)
    {
        var reference = AnchorReference(parent);
        var lp = transform.localPosition;
        var current = new Vector2(lp.X, lp.Y);
        if (!_placed)
        {
            _anchoredPosition = current;
            _placed = true;
        }
        else if (adoptMoves && current != _placedLocal)
        {
            _anchoredPosition = current - _placedReference;
        }
        var target = reference + _anchoredPosition;
        if (target != current) transform.localPosition = new Vector3(target, lp.Z);
        _placedLocal = target;
        _placedReference = reference;
    }

    private Vector2 AnchorReference(Rect parent)
    {
        var min = parent.position + parent.size * anchorMin;
        var max = parent.position + parent.size * anchorMax;
        return min + (max - min) * pivot;
    }
}
