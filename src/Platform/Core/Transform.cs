using System.Collections;

namespace NightCourier.Platform;

public enum Space
{
    World = 0,
    Self = 1,
}

/// <summary>Position, rotation and scale of an object, and its place in the hierarchy.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal Vector3 m_localPosition;
    internal Quaternion m_localRotation = Quaternion.identity;
    internal Vector3 m_localScale = Vector3.one;
    internal Transform m_parent;
    internal readonly List<Transform> m_children = new();

    // World placement cache. Changing a transform marks it and everything under it stale, and only
    // those work their placement out again on the next read; objects that never move never recompute.
    // A stale transform's whole subtree is stale too, so marking stops at the first one already marked.
    private Matrix4x4 m_worldMatrix;
    private Quaternion m_worldRotation;
    private bool m_worldStale = true;

    /// <summary>Grows each time the world placement is worked out again (caches of derived values key on it).</summary>
    internal int m_worldVersion;

    /// <summary>A rect transform: its changes concern the interface layout.</summary>
    internal bool m_isRect;

    /// <summary>Raised after the local or world placement changed (position, rotation, scale or parent).</summary>
    internal bool hasChanged = true;

    /// <summary>
    /// Raised whenever code moves this transform or a parent; the physics step reads it to teleport a body
    /// (or a static collider) to where code put it, and lowers it after writing a simulated pose back.
    /// </summary>
    internal bool movedForPhysics = true;

    /// <summary>Raised with any <see cref="movedForPhysics"/>; the physics layer lowers it once it has looked at every body.</summary>
    internal static bool s_anyMovedForPhysics = true;

    /// <summary>Set on a transform that carries a static collider (one without a body).</summary>
    internal bool m_hostsStatic;

    /// <summary>Raised when a transform carrying a static collider moved, so the physics looks at the statics too.</summary>
    internal static bool s_anyStaticMovedForPhysics = true;

    public Transform parent
    {
        get => m_parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_parent != null) t = t.m_parent;
            return t;
        }
    }

    public int childCount => m_children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)m_children.Count) throw new ArgumentOutOfRangeException(nameof(index), "Transform child out of bounds");
        return m_children[index];
    }

    public IEnumerator<Transform> GetEnumerator()
    {
        // Iterate over a copy so that the loop body may reparent or destroy children.
        var copy = m_children.ToArray();
        foreach (var c in copy) yield return c;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public Vector3 localPosition
    {
        get => m_localPosition;
        set
        {
            bool moved = !SameBits(m_localPosition, value);
            m_localPosition = value;
            Touch(moved && LayoutReadsPlace);
            OnLocalPositionChanged();
        }
    }

    public Quaternion localRotation
    {
        get => m_localRotation;
        set { m_localRotation = value.normalized; Touch(layout: false); }
    }

    public Vector3 localScale
    {
        get => m_localScale;
        set { m_localScale = value; Touch(layout: false); }
    }

    public Vector3 localEulerAngles
    {
        get => m_localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            if (m_parent == null) return m_localPosition;
            return m_parent.localToWorldMatrix.MultiplyPoint3x4(m_localPosition);
        }
        set
        {
            var local = m_parent == null ? value : m_parent.worldToLocalMatrix.MultiplyPoint3x4(value);
            bool moved = !SameBits(m_localPosition, local);
            m_localPosition = local;
            Touch(moved && LayoutReadsPlace);
            OnLocalPositionChanged();
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (m_parent == null) return m_localRotation;
            if (m_worldStale) RefreshWorld();
            return m_worldRotation;
        }
        set
        {
            m_localRotation = m_parent == null ? value.normalized : (Quaternion.Inverse(m_parent.rotation) * value).normalized;
            Touch(layout: false);
        }
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring skew (product of the local scales up the chain).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = m_localScale;
            for (var p = m_parent; p != null; p = p.m_parent) s = Vector3.Scale(s, p.m_localScale);
            return s;
        }
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (m_worldStale) RefreshWorld();
            return m_worldMatrix;
        }
    }

    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    private void RefreshWorld()
    {
        var local = Matrix4x4.TRS(m_localPosition, m_localRotation, m_localScale);
        if (m_parent == null)
        {
            m_worldMatrix = local;
            m_worldRotation = m_localRotation;
        }
        else
        {
            m_worldMatrix = m_parent.localToWorldMatrix * local;
            m_worldRotation = m_parent.rotation * m_localRotation;
        }
        m_worldStale = false;
        m_worldVersion++;
    }

    /// <summary>
    /// Every change of placement (local values or parent) ends here: this transform and its subtree
    /// work their world placement out again when next read.
    /// </summary>
    internal void Touch() => Touch(layout: true);

    // The interface layout is told only of what it reads: sizes, the hierarchy, and the places of the elements a
    // layout group arranges. A rectangle's rotation and scale, and where code puts an element nobody arranges, it
    // never reads (a HUD turning a needle or moving name tags each frame needs no layout pass for that).
    private void Touch(bool layout)
    {
        if (m_isRect && layout) UILayout.Changed();
        MarkChanged(this);
    }

    /// <summary>Whether the interface layout reads this transform's place (a rectangle under a layout group).</summary>
    internal virtual bool LayoutReadsPlace => false;

    // Exact comparison: the vector equality operator allows a small difference.
    private static bool SameBits(Vector3 a, Vector3 b) => a.x.Equals(b.x) && a.y.Equals(b.y) && a.z.Equals(b.z);

    private static void MarkChanged(Transform t)
    {
        t.hasChanged = true;
        t.m_worldStale = true;
        // Bodies follow a transform moved by code: the physics teleports them before its next step.
        t.movedForPhysics = true;
        s_anyMovedForPhysics = true;
        if (t.m_hostsStatic) s_anyStaticMovedForPhysics = true;
        var go = t.m_gameObject;
        if (go != null && go.m_firstRenderer != null) RenderRegistry.MarkStale(go);
        var children = t.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // A subtree already fully marked needs no second walk.
            if (!c.m_worldStale || !c.hasChanged || !c.movedForPhysics) MarkChanged(c);
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        bool moved = !SameBits(m_localPosition, localPosition);
        m_localPosition = localPosition;
        m_localRotation = localRotation.normalized;
        Touch(moved && LayoutReadsPlace);
        OnLocalPositionChanged();
    }

    public void SetParent(Transform newParent) => SetParent(newParent, true);

    /// <summary>Moves this transform under <paramref name="newParent"/>; keeps the world placement when asked.</summary>
    public void SetParent(Transform newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, m_parent)) return;
        for (var p = newParent; p != null; p = p.m_parent)
        {
            if (ReferenceEquals(p, this))
            {
                Debug.LogError($"Cannot make '{name}' a child of its own descendant '{newParent.name}'.");
                return;
            }
        }
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }
        bool wasActive = m_gameObject != null && m_gameObject.activeInHierarchy;

        if (m_parent != null) m_parent.m_children.Remove(this);
        else m_gameObject?.DetachFromSceneRoots();
        m_parent = newParent;
        if (newParent != null)
        {
            newParent.m_children.Add(this);
            m_gameObject?.AdoptScene(newParent.m_gameObject);
        }
        else m_gameObject?.AttachToSceneRoots();

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent == null ? Vector3.one : newParent.lossyScale;
            m_localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
        }
        Touch();
        if (m_gameObject != null) Lifecycle.OnHierarchyActiveMaybeChanged(m_gameObject, wasActive);
        OnParentChanged();
    }

    /// <summary>Hook for subclasses (rect transforms) when the parent changes.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Hook for subclasses (rect transforms) after code moved the local position.</summary>
    protected virtual void OnLocalPositionChanged() { }

    /// <summary>Moves the local position without the change hook (layout passes).</summary>
    internal void SetLocalPositionFromLayout(Vector3 p)
    {
        if (m_localPosition == p) return;
        m_localPosition = p;
        Touch(LayoutReadsPlace);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex()
    {
        if (m_parent != null) return m_parent.m_children.IndexOf(this);
        return m_gameObject?.SceneRootIndex() ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (m_parent == null)
        {
            m_gameObject?.SetSceneRootIndex(index);
            return;
        }
        var list = m_parent.m_children;
        if (m_isRect) UILayout.Changed();
        list.Remove(this);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
        OnParentChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_parent) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Finds a child by name, or by a slash-separated path of names ("Body/Wheel").</summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            Transform next = null;
            if (part.Length == 0) next = current;
            else if (part is "..") next = current.m_parent;
            else
            {
                foreach (var c in current.m_children)
                {
                    if (part.SequenceEqual(c.name)) { next = c; break; }
                }
            }
            if (next == null) return null;
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    public Transform FindChild(string path) => Find(path);

    public void DetachChildren()
    {
        foreach (var c in m_children.ToArray()) c.SetParent(null, true);
    }

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) position += translation;
        else position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = m_localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quaternion.AngleAxis(angle, relativeTo == Space.Self ? axis : axis);
        if (relativeTo == Space.Self) localRotation = m_localRotation * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        if (dir.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.LookRotation(dir, worldUp);
    }
}
