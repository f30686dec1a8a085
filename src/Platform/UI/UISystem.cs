/*
 * Keeps one pair of frame hooks for the whole interface and does pointer hit testing per canvas.
 * The hooks go in when a raycaster is enabled or a fade starts; from then on fades advance in
 * PreUpdate and layout runs at EndOfFrame. An engine reset clears the shared static state, so
 * EnsureHooked has to run again before either step resumes. A raycast walks the canvas's transform
 * tree from the root, carrying group blocking and the mask clip downwards, and appends a result
 * for each graphic that passes.
 */
namespace NightCourier.Platform;

/// <summary>
/// Hooks the interface layer into the frame loop: the layout pass at the end of each frame (so
/// headless runs see placed rectangles) and the static resets for tests.
/// </summary>
internal static class UISystem
{
    private static bool s_hooked;

    static UISystem()
    {
        // Subscribed in the static constructor, so it happens once; nothing here subscribes again
        // after a reset.
        Engine.ResetHooks += OnEngineReset;
    }

    private static readonly List<Graphic> s_fading = new();

    public static void EnsureHooked()
    {
        if (s_hooked) return;
        s_hooked = true;
        Engine.EndOfFrame += EndOfFrame;
        Engine.PreUpdate += StepFades;
    }

    internal static void StartFade(Graphic g)
    {
        EnsureHooked();
        // The flag mirrors membership of s_fading: without it a graphic could be listed twice and
        // its fade stepped twice a frame.
        if (g.m_Fading) return;
        g.m_Fading = true;
        s_fading.Add(g);
    }

    private static void StepFades()
    {
        if (s_fading.Count == 0) return;
        float scaled = Time.deltaTime, unscaled = Time.unscaledDeltaTime;
        // Compacts in place: survivors move down to index w and the tail is cut. With A, B, C and
        // B finished, A and C fill slots 0 and 1, then one entry is removed from index 2.
        int w = 0;
        for (int i = 0; i < s_fading.Count; i++)
        {
            var g = s_fading[i];
            if (!g.m_destroyed && g.StepFades(scaled, unscaled)) s_fading[w++] = g;
            else g.m_Fading = false;
        }
        s_fading.RemoveRange(w, s_fading.Count - w);
    }

    private static void EndOfFrame()
    {
        if (Canvas.s_enabled.Count > 0) UILayout.UpdateAll();
    }

    private static void OnEngineReset()
    {
        // The engine dropped every frame hook; the next canvas or event system hooks in again.
        s_hooked = false;
        // Flags must drop along with the list, or StartFade would return early for a graphic that
        // is no longer stepped.
        foreach (var g in s_fading) g.m_Fading = false;
        s_fading.Clear();
        Canvas.ResetStatics();
        EventSystem.ResetStatics();
    }
}

/// <summary>Finds the graphics of its canvas under a screen point, front-most first.</summary>
[RequireComponent(typeof(Canvas))]
[DisallowMultipleComponent]
public class GraphicRaycaster : UIBehaviour
{
    internal static readonly List<GraphicRaycaster> s_enabled = new();

    public bool ignoreReversedGraphics = true;

    private Canvas m_Canvas;

    public Canvas canvas => m_Canvas ??= GetComponent<Canvas>();

    public int sortOrderPriority => canvas != null ? canvas.sortingOrder : 0;

    protected override void OnEnable()
    {
        UISystem.EnsureHooked();
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    /// <summary>Adds the hits under the pointer to <paramref name="results"/> (unsorted).</summary>
    public virtual void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var c = canvas;
        if (c == null || !c.isActiveAndEnabled || !c.IsLayer) return;
        var rt = c.rectTransform;
        if (rt == null) return;
        int depth = 0;
        // Fractions of the float range keep the far edge finite: -max/4 + max/2 = max/4.
        var clip = new Rect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);
        Walk(rt, c, eventData.position, true, clip, ref depth, results);
    }

    /// <summary>
    /// Parents come before children and earlier siblings before later ones, so depth grows in that
    /// order. It is passed by ref to count across the whole tree, while blocks and clip are by
    /// value and affect only the subtree.
    /// </summary>
    private void Walk(RectTransform rt, Canvas layer, Vector2 screen, bool blocks, Rect clip, ref int depth, List<RaycastResult> results)
    {
        var go = rt.gameObject;
        if (!go.activeSelf) return;
        var comps = go.m_components;
        // Groups are settled in a pass of their own, so one listed after a graphic on the same
        // object still governs it.
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is CanvasGroup g && g.Active)
            {
                if (g.ignoreParentGroups) blocks = g.blocksRaycasts;
                else blocks &= g.blocksRaycasts;
            }
            else if (comp is Canvas nested && !ReferenceEquals(nested, layer) && nested.isActiveAndEnabled && nested.overrideSorting)
            {
                return; // a layer of its own, with its own raycaster
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && !gr.m_destroyed && gr.m_enabled)
            {
                // Counted before the hit tests, so graphics that ignore raycasts still take up a
                // depth.
                depth++;
                if (blocks && gr.raycastTarget && clip.Contains(screen) && Hit(rt, screen, out var world) && gr.Raycast(screen))
                {
                    results.Add(new RaycastResult
                    {
                        gameObject = go,
                        module = this,
                        depth = depth,
                        sortingOrder = layer.sortingOrder,
                        worldPosition = world,
                        screenPosition = screen,
                        index = results.Count,
                    });
                }
            }
        }
        var mask = go.GetComponent<RectMask2D>();
        // Narrowed only after this object's own graphics were tested, so a mask clips its
        // descendants, not itself.
        if ((mask != null && mask.isActiveAndEnabled) || IsMask(go)) clip = Intersect(clip, RectTransformUtility.ScreenBounds(rt));
        var children = rt.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child) Walk(child, layer, screen, blocks, clip, ref depth, results);
        }
    }

    internal static bool IsMask(GameObject go)
    {
        var m = go.GetComponent<Mask>();
        return m != null && m.isActiveAndEnabled;
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float xMin = Math.Max(a.xMin, b.xMin), yMin = Math.Max(a.yMin, b.yMin);
        float xMax = Math.Min(a.xMax, b.xMax), yMax = Math.Min(a.yMax, b.yMax);
        // Disjoint rectangles collapse to zero size instead of a negative one: x ranges 0..10 and
        // 20..30 give 20..20.
        if (xMax < xMin) xMax = xMin;
        if (yMax < yMin) yMax = yMin;
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    private bool Hit(RectTransform rt, Vector2 screen, out Vector3 world)
    {
        world = default;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, screen, null, out world)) return false;
        // A half turn about the y axis gives z = -1 and is rejected; an edge-on z of 0 passes.
        if (ignoreReversedGraphics && (rt.rotation * Vector3.forward).z < 0) return false;
        Vector2 local = rt.InverseTransformPoint(world);
        return rt.rect.Contains(local);
    }
}
