/*
 * Breaks text into lines for a rectangle and places those lines by alignment. Text holds the
 * settings, and its Layout method compares them and the current rectangle with the inputs of the
 * last run, calling TextLayout.Run when any differ. Run picks a size if best fit is on, then Break
 * and Emit refill the line list. LineOrigin combines a finished layout with the alignment to
 * position one line. Preferred sizes are measured apart from this, so they leave the displayed
 * layout untouched.
 */
namespace NightCourier.Platform;

/// <summary>
/// The numbers are row * 3 + column, and LineOrigin recovers both by division and remainder, so the
/// order and values must stay as they are.
/// </summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>One laid-out line: a range of the text and its width in canvas units.</summary>
public struct TextLine
{
    public int start;
    public int length;
    public float width;
}

/// <summary>Line breaking, best fit and alignment of a text in a rectangle. Allocation-free once warm.</summary>
internal sealed class TextLayout
{
    /// <summary>
    /// Break clears and refills this same list, so a reference obtained through Text.lines changes
    /// with the next run. It also keeps the lines cut off by truncation; stop at VisibleLines when
    /// showing them.
    /// </summary>
    public readonly List<TextLine> Lines = new();
    public int FontSize;
    /// <summary>
    /// Already multiplied by the line spacing, unlike Ascent.
    /// </summary>
    public float LineHeight;
    public float Ascent;
    /// <summary>Lines shown (the rest are cut off by vertical truncation).</summary>
    public int VisibleLines;
    /// <summary>
    /// Widest line without its trailing blanks; like Height, it covers truncated lines too.
    /// </summary>
    public float Width;
    public float Height;

    // Cache key
    private string m_text;
    private Font m_font;
    private int m_size, m_minSize, m_maxSize;
    private float m_rectW, m_rectH, m_spacing;
    private bool m_wrap, m_truncate, m_bestFit;

    /// <summary>
    /// Text and font are compared by reference, which is cheap; an equal string in another instance
    /// merely causes a new run. Any new input that affects the result must be added here and stored
    /// in Run, or stale lines are returned.
    /// </summary>
    public bool IsCurrent(string text, Font font, int size, float w, float h, float spacing, bool wrap, bool truncate, bool bestFit, int min, int max)
        => ReferenceEquals(text, m_text) && ReferenceEquals(font, m_font) && size == m_size && w == m_rectW && h == m_rectH && spacing == m_spacing
           && wrap == m_wrap && truncate == m_truncate && bestFit == m_bestFit && min == m_minSize && max == m_maxSize;

    public void Run(string text, Font font, int size, float w, float h, float spacing, bool wrap, bool truncate, bool bestFit, int min, int max)
    {
        m_text = text; m_font = font; m_size = size; m_rectW = w; m_rectH = h; m_spacing = spacing;
        m_wrap = wrap; m_truncate = truncate; m_bestFit = bestFit; m_minSize = min; m_maxSize = max;

        int chosen = size;
        if (bestFit)
        {
            // Tolerates swapped or non-positive limits: the search starts at 1 or above, and a
            // maximum below the minimum leaves just the smaller size to try. If nothing fits, that
            // lowest size is used.
            int lo = Math.Max(1, Math.Min(min, max)), hi = Math.Max(lo, max);
            chosen = lo;
            // Binary search for the largest fitting size, assuming a smaller size fits whenever a
            // larger one does. With limits 10 to 40 and 27 the largest that fits, it tries 25, 33,
            // 29, 27 and 28, then ends with chosen at 27.
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                Break(text, font, mid, w, spacing, wrap);
                // With wrapping on, only the height decides, since Break already limits the width.
                // The 0.01 absorbs float rounding.
                bool fits = Height <= h + 0.01f && (wrap || Width <= w + 0.01f);
                if (fits) { chosen = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        // Needed after a search as well, because the last size tried may have failed and its lines
        // would still be in the list.
        Break(text, font, chosen, w, spacing, wrap);
        VisibleLines = Lines.Count;
        if (truncate && LineHeight > 0)
        {
            // Counts whole lines only: a height of 50 with lines of 20 shows 2. The check above
            // avoids dividing by a zero line height.
            int fit = (int)MathF.Floor((h + 0.01f) / LineHeight);
            if (fit < VisibleLines) VisibleLines = Math.Max(0, fit);
        }
    }

    private void Break(string text, Font font, int size, float maxWidth, float spacing, bool wrap)
    {
        Lines.Clear();
        FontSize = size;
        LineHeight = font.LineHeight(size) * spacing;
        Ascent = font.Ascent(size);
        Width = 0;
        int n = text.Length;
        int lineStart = 0;
        float lineWidth = 0;
        int lastSpace = -1;
        float widthAfterSpace = 0;
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                Emit(text, font, size, lineStart, i - lineStart);
                lineStart = i + 1;
                lineWidth = 0;
                lastSpace = -1;
                continue;
            }
            if (c == '\r') continue;
            float adv = font.Advance(c, size);
            // Requiring i > lineStart leaves at least one character on each wrapped line, so a
            // zero width gives one character per line. A space never starts a break; it may hang
            // past the edge, and Emit trims it.
            if (wrap && i > lineStart && lineWidth + adv > maxWidth && c != ' ')
            {
                if (lastSpace >= lineStart)
                {
                    Emit(text, font, size, lineStart, lastSpace - lineStart);
                    lineStart = lastSpace + 1;
                    // Keeps the width of the part of the word carried over. With advances of 10
                    // and a limit of 55, "aa bbb" breaks at the last b: 50 - 30 leaves 20 for
                    // "bb", and the b then makes it 30.
                    lineWidth -= widthAfterSpace;
                }
                else
                {
                    Emit(text, font, size, lineStart, i - lineStart);
                    lineStart = i;
                    lineWidth = 0;
                }
                lastSpace = -1;
            }
            lineWidth += adv;
            if (c == ' ')
            {
                lastSpace = i;
                widthAfterSpace = lineWidth;
            }
        }
        // Runs even with no characters left, so empty text still has one line and a final newline
        // adds an empty one.
        Emit(text, font, size, lineStart, n - lineStart);
        Height = Lines.Count * LineHeight;
    }

    private void Emit(string text, Font font, int size, int start, int length)
    {
        // Trailing blanks take no room for alignment.
        int end = start + length;
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r')) end--;
        // Summed again over the trimmed range, because the running width in Break includes
        // trailing spaces.
        float width = 0;
        for (int i = start; i < end; i++) width += font.Advance(text[i], size);
        Lines.Add(new TextLine { start = start, length = end - start, width = width });
        if (width > Width) Width = width;
    }
}

/// <summary>A text drawn with a TrueType font, wrapped, aligned and optionally shrunk to fit its rectangle.</summary>
public class Text : Graphic, ILayoutElement
{
    [SerializeField] private string m_Text = "";
    [SerializeField] private Font m_Font;
    [SerializeField] private int m_FontSize = 14;
    [SerializeField] private FontStyle m_FontStyle;
    [SerializeField] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private bool m_BestFit;
    [SerializeField] private int m_MinSize = 10;
    [SerializeField] private int m_MaxSize = 40;
    [SerializeField] private float m_LineSpacing = 1f;
    [SerializeField] private bool m_RichText = true;

    private TextLayout m_Layout;
    /// <summary>
    /// Holds the unlimited-height measurement for preferredHeight; sharing m_Layout would make the
    /// two overwrite each other's cached result.
    /// </summary>
    private TextLayout m_Probe;

    public Text() => m_Color = new Color(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    public virtual string text
    {
        get => m_Text;
        set
        {
            value ??= "";
            // Returning early on equal text avoids a layout pass and keeps the old string
            // instance, so the cached lines stay valid.
            if (string.Equals(m_Text, value, StringComparison.Ordinal)) return;
            m_Text = value;
            UILayout.Changed();
        }
    }

    public Font font
    {
        get => m_Font ?? Font.Default;
        set { m_Font = value; UILayout.Changed(); }
    }

    // Everything below changes the size the text wants, so the layout looks again.
    public int fontSize { get => m_FontSize; set { m_FontSize = Math.Max(0, value); UILayout.Changed(); } }
    public FontStyle fontStyle { get => m_FontStyle; set { m_FontStyle = value; UILayout.Changed(); } }
    /// <summary>
    /// Raises no layout change: alignment affects neither line breaks nor preferred size, and
    /// LineOrigin reads it on each call.
    /// </summary>
    public TextAnchor alignment { get => m_Alignment; set => m_Alignment = value; }
    public HorizontalWrapMode horizontalOverflow { get => m_HorizontalOverflow; set { m_HorizontalOverflow = value; UILayout.Changed(); } }
    public VerticalWrapMode verticalOverflow { get => m_VerticalOverflow; set { m_VerticalOverflow = value; UILayout.Changed(); } }
    public bool resizeTextForBestFit { get => m_BestFit; set { m_BestFit = value; UILayout.Changed(); } }
    public int resizeTextMinSize { get => m_MinSize; set { m_MinSize = value; UILayout.Changed(); } }
    public int resizeTextMaxSize { get => m_MaxSize; set { m_MaxSize = value; UILayout.Changed(); } }
    public float lineSpacing { get => m_LineSpacing; set { m_LineSpacing = value; UILayout.Changed(); } }
    /// <summary>Kept for callers; tags are drawn as written.</summary>
    public bool supportRichText { get => m_RichText; set { m_RichText = value; UILayout.Changed(); } }
    public bool alignByGeometry { get; set; }

    /// <summary>The size actually used (differs from <see cref="fontSize"/> with best fit).</summary>
    public int fontSizeUsed => Layout().FontSize;

    /// <summary>The lines as laid out in the current rectangle.</summary>
    public IReadOnlyList<TextLine> lines => Layout().Lines;

    public int visibleLineCount => Layout().VisibleLines;

    /// <summary>
    /// Without a rectTransform the rectangle counts as 0 by 0.
    /// </summary>
    internal TextLayout Layout()
    {
        m_Layout ??= new TextLayout();
        var r = rectTransform != null ? rectTransform.rect : new Rect(0, 0, 0, 0);
        bool wrap = m_HorizontalOverflow == HorizontalWrapMode.Wrap;
        bool truncate = m_VerticalOverflow == VerticalWrapMode.Truncate;
        var f = font;
        if (!m_Layout.IsCurrent(m_Text, f, m_FontSize, r.width, r.height, m_LineSpacing, wrap, truncate, m_BestFit, m_MinSize, m_MaxSize))
            m_Layout.Run(m_Text, f, m_FontSize, r.width, r.height, m_LineSpacing, wrap, truncate, m_BestFit, m_MinSize, m_MaxSize);
        return m_Layout;
    }

    /// <summary>Top-left of a line in local rectangle space (y up), after alignment.</summary>
    internal Vector2 LineOrigin(TextLayout layout, int line)
    {
        var r = rectTransform.rect;
        int a = (int)m_Alignment;
        // Both factors are 0, 0.5 or 1. MiddleRight is 5, giving h = 1 and v = 0.5, so all the
        // spare width goes to the left and half the spare height above.
        float h = (a % 3) * 0.5f, v = (a / 3) * 0.5f;
        int shown = layout.VisibleLines;
        // Uses the visible lines, so text cut by truncation does not shift the block.
        float blockHeight = shown * layout.LineHeight;
        float top = r.yMax - (r.height - blockHeight) * v;
        float x = r.xMin + (r.width - layout.Lines[line].width) * h;
        return new Vector2(x, top - line * layout.LineHeight);
    }

    /// <summary>Width the text needs on one line per paragraph.</summary>
    public override float preferredWidth
    {
        get
        {
            var f = font;
            // Measures at the set font size, ignoring best fit, and counts trailing spaces.
            float best = 0, cur = 0;
            foreach (char c in m_Text)
            {
                if (c == '\n') { best = Math.Max(best, cur); cur = 0; continue; }
                cur += f.Advance(c, m_FontSize);
            }
            return Math.Max(best, cur);
        }
    }

    /// <summary>Height the text needs at the current width.</summary>
    public override float preferredHeight
    {
        get
        {
            var probe = m_Probe ??= new TextLayout();
            var r = rectTransform.rect;
            bool wrap = m_HorizontalOverflow == HorizontalWrapMode.Wrap;
            // Unlimited height with truncation and best fit off yields the full height at the set
            // font size. The result depends on the current width, so the width must be settled
            // first when wrapping.
            if (!probe.IsCurrent(m_Text, font, m_FontSize, r.width, float.MaxValue, m_LineSpacing, wrap, false, false, m_MinSize, m_MaxSize))
                probe.Run(m_Text, font, m_FontSize, r.width, float.MaxValue, m_LineSpacing, wrap, false, false, m_MinSize, m_MaxSize);
            return probe.Height;
        }
    }

    public virtual float minWidth => 0f;
    public virtual float minHeight => 0f;
    public virtual float flexibleWidth => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;
}
