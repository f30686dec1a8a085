namespace NightCourier.Platform;

/// <summary>
/// The transform of an interface element: a rectangle placed by anchors (fractions of the parent's
/// rectangle), a pivot, an anchored position (pivot relative to the anchor point) and a size delta
/// (size beyond the anchored span). Rectangle space has y pointing up, like world space.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    [SerializeField] internal Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [SerializeField] internal Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [SerializeField] internal Vector2 m_AnchoredPosition;
    [SerializeField] internal Vector2 m_SizeDelta = new(100f, 100f);
    [SerializeField] internal Vector2 m_Pivot = new(0.5f, 0.5f);

    public RectTransform() => m_isRect = true;

    public Vector2 anchorMin
    {
        get => m_AnchorMin;
        set { m_AnchorMin = value; Changed(); Apply(); }
    }

    public Vector2 anchorMax
    {
        get => m_AnchorMax;
        set { m_AnchorMax = value; Changed(); Apply(); }
    }

    public Vector2 anchoredPosition
    {
        get => m_AnchoredPosition;
        set
        {
            if (!SameBits(value, m_AnchoredPosition) && LayoutReadsPlace) Changed();
            m_AnchoredPosition = value;
            Apply();
        }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(m_AnchoredPosition.x, m_AnchoredPosition.y, m_localPosition.z);
        set
        {
            var a = new Vector2(value.x, value.y);
            if (!SameBits(a, m_AnchoredPosition) && LayoutReadsPlace) Changed();
            m_AnchoredPosition = a;
            var p = m_localPosition;
            p.z = value.z;
            SetLocalPositionFromLayout(p);
            Apply();
        }
    }

    public Vector2 sizeDelta
    {
        get => m_SizeDelta;
        set { m_SizeDelta = value; Changed(); Apply(); }
    }

    public Vector2 pivot
    {
        get => m_Pivot;
        set { m_Pivot = value; Changed(); Apply(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => m_AnchoredPosition - Vector2.Scale(m_SizeDelta, m_Pivot);
        set
        {
            var offset = value - offsetMin;
            m_SizeDelta -= offset;
            m_AnchoredPosition += Vector2.Scale(offset, Vector2.one - m_Pivot);
            Changed();
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => m_AnchoredPosition + Vector2.Scale(m_SizeDelta, Vector2.one - m_Pivot);
        set
        {
            var offset = value - offsetMax;
            m_SizeDelta += offset;
            m_AnchoredPosition += Vector2.Scale(offset, m_Pivot);
            Changed();
            Apply();
        }
    }

    /// <summary>The rectangle in local space (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-m_Pivot.x * size.x, -m_Pivot.y * size.y, size.x, size.y);
        }
    }

    internal Vector2 Size()
    {
        var parentSize = ParentRect().size;
        return new Vector2(
            parentSize.x * (m_AnchorMax.x - m_AnchorMin.x) + m_SizeDelta.x,
            parentSize.y * (m_AnchorMax.y - m_AnchorMin.y) + m_SizeDelta.y);
    }

    internal Rect ParentRect() => m_parent is RectTransform p ? p.rect : default;

    /// <summary>Where the pivot sits (in the parent's local space) when the anchored position is zero.</summary>
    internal Vector2 AnchorReference()
    {
        var pr = ParentRect();
        float minX = pr.x + m_AnchorMin.x * pr.width, maxX = pr.x + m_AnchorMax.x * pr.width;
        float minY = pr.y + m_AnchorMin.y * pr.height, maxY = pr.y + m_AnchorMax.y * pr.height;
        return new Vector2(minX + (maxX - minX) * m_Pivot.x, minY + (maxY - minY) * m_Pivot.y);
    }

    /// <summary>Writes the local position from the anchored position (the parent may have been resized).</summary>
    internal void Apply()
    {
        var r = AnchorReference();
        SetLocalPositionFromLayout(new Vector3(r.x + m_AnchoredPosition.x, r.y + m_AnchoredPosition.y, m_localPosition.z));
    }

    protected override void OnLocalPositionChanged()
    {
        var r = AnchorReference();
        m_AnchoredPosition = new Vector2(m_localPosition.x - r.x, m_localPosition.y - r.y);
    }

    protected override void OnParentChanged() => Apply();

    internal override void OnAttached()
    {
        base.OnAttached();
        OnLocalPositionChanged();
    }

    /// <summary>Corners in local space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Calling GetLocalCorners with an array that is null or has less than 4 elements.");
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentRect().size;
        var sd = m_SizeDelta;
        sd[i] = size - parentSize[i] * (m_AnchorMax[i] - m_AnchorMin[i]);
        if (!SameBits(sd, m_SizeDelta)) Changed();
        m_SizeDelta = sd;
        Apply();
    }

    /// <summary>Anchors the rectangle to one edge of its parent, at an inset from it and with a size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge == Edge.Top || edge == Edge.Bottom ? 1 : 0;
        bool end = edge == Edge.Top || edge == Edge.Right;
        float anchorValue = end ? 1f : 0f;
        var amin = m_AnchorMin; amin[axis] = anchorValue;
        var amax = m_AnchorMax; amax[axis] = anchorValue;
        var sd = m_SizeDelta; sd[axis] = size;
        var ap = m_AnchoredPosition;
        ap[axis] = end ? -inset - size * (1f - m_Pivot[axis]) : inset + size * m_Pivot[axis];
        if (!SameBits(amin, m_AnchorMin) || !SameBits(amax, m_AnchorMax) || !SameBits(sd, m_SizeDelta) || !SameBits(ap, m_AnchoredPosition)) Changed();
        m_AnchorMin = amin;
        m_AnchorMax = amax;
        m_SizeDelta = sd;
        m_AnchoredPosition = ap;
        Apply();
    }

    /// <summary>Makes the rectangle fill its parent exactly (anchors at the corners, no offsets).</summary>
    public void Stretch()
    {
        m_AnchorMin = Vector2.zero;
        m_AnchorMax = Vector2.one;
        m_SizeDelta = Vector2.zero;
        m_AnchoredPosition = Vector2.zero;
        Changed();
        Apply();
    }

    /// <summary>Sets the local position so the rectangle's pivot sits at this world point.</summary>
    internal void SetDriven(Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 pivot, Vector3 localPosition, Vector3 localScale)
    {
        if (!SameBits(anchorMin, m_AnchorMin) || !SameBits(anchorMax, m_AnchorMax) || !SameBits(sizeDelta, m_SizeDelta) || !SameBits(pivot, m_Pivot)) Changed();
        m_AnchorMin = anchorMin;
        m_AnchorMax = anchorMax;
        m_SizeDelta = sizeDelta;
        m_Pivot = pivot;
        if (m_localScale != localScale) this.localScale = localScale;
        SetLocalPositionFromLayout(localPosition);
        m_AnchoredPosition = new Vector2(localPosition.x, localPosition.y) - AnchorReference();
    }

    public void ForceUpdateRectTransforms() => Apply();

    // A layout group places its children: where code puts one, the next pass puts it back. The places of other
    // elements the layout never reads.
    internal override bool LayoutReadsPlace
    {
        get
        {
            if (m_parent is not RectTransform parent || parent.m_gameObject == null) return false;
            var group = parent.m_gameObject.GetComponent<LayoutGroup>();
            return group != null && group.enabled;
        }
    }

    private static void Changed() => UILayout.Changed();

    // Exact comparison (the vector equality operator allows a small difference, which the layout must not).
    private static bool SameBits(Vector2 a, Vector2 b) => a.x.Equals(b.x) && a.y.Equals(b.y);
}
