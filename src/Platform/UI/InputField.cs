/*
 * Keeps an editable string and a caret index, and turns key presses, pasted text and pointer
 * events into edits of them. Selecting or left-clicking the field leads to ActivateInputField,
 * which sets m_AllowInput; until DeactivateInputField clears it, OnUpdateSelected reads the
 * keyboard and passes each edit to the insert and delete helpers. Those change m_Text and m_Caret
 * first and then call Changed, which tells listeners and refreshes the label. Text assigned from
 * code goes through SetText instead, which filters the whole string again. The caret counts UTF-16
 * units, so the helpers treat a surrogate pair as one step.
 */
using System.Text;

namespace NightCourier.Platform;

/// <summary>
/// A one-line (or multi-line) text entry. Clicking it gives it the keyboard focus; typed characters
/// go in at the caret, within the character limit and the content type's rules. Each edit raises
/// <see cref="onValueChanged"/>; leaving the field (return, escape, clicking elsewhere) raises
/// <see cref="onEndEdit"/> once.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    /// <summary>
    /// ValidateCore filters characters for the number, Pin, Alphanumeric, Name and EmailAddress
    /// types; the others accept what reaches it. Password also masks the label and blocks copying.
    /// </summary>
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9 }
    /// <summary>
    /// MultiLineSubmit accepts line breaks in text set from code, but a typed return submits; only
    /// MultiLineNewline lets typing or pasting add a break.
    /// </summary>
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }

    [Serializable] public class SubmitEvent : UnityEvent<string> { }
    [Serializable] public class EndEditEvent : UnityEvent<string> { }
    [Serializable] public class OnChangeEvent : UnityEvent<string> { }

    [SerializeField] private Text m_TextComponent;
    [SerializeField] private Graphic m_Placeholder;
    [SerializeField] private ContentType m_ContentType = ContentType.Standard;
    [SerializeField] private LineType m_LineType = LineType.SingleLine;
    /// <summary>
    /// Counted in UTF-16 units, so a character stored as a surrogate pair uses up two.
    /// </summary>
    [SerializeField] private int m_CharacterLimit;
    [SerializeField] private string m_Text = "";
    [SerializeField] private bool m_ReadOnly;
    [SerializeField] private char m_AsteriskChar = '*';
    [SerializeField] private float m_CaretBlinkRate = 0.85f;
    [SerializeField] private int m_CaretWidth = 1;
    [SerializeField] private Color m_CaretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    [SerializeField] private bool m_ShouldActivateOnSelect = true;
    [SerializeField] private SubmitEvent m_OnEndEdit = new();
    [SerializeField] private SubmitEvent m_OnSubmit = new();
    [SerializeField] private OnChangeEvent m_OnValueChanged = new();

    /// <summary>
    /// True from activation to deactivation. It is separate from being selected: with
    /// m_ShouldActivateOnSelect off, the field can be selected without taking text.
    /// </summary>
    private bool m_AllowInput;
    /// <summary>
    /// Index between UTF-16 units, from 0 (before the first) to m_Text.Length (after the last).
    /// Code that shortens m_Text has to bring it back into that range.
    /// </summary>
    private int m_Caret;
    /// <summary>
    /// Snapshot taken on activation and restored by escape. SetText does not refresh it, so escape
    /// also undoes text assigned by code during the edit.
    /// </summary>
    private string m_OriginalText = "";
    private float m_FocusTime;

    public Text textComponent { get => m_TextComponent; set { m_TextComponent = value; UpdateLabel(); } }
    public Graphic placeholder { get => m_Placeholder; set { m_Placeholder = value; UpdateLabel(); } }
    public ContentType contentType { get => m_ContentType; set { m_ContentType = value; UpdateLabel(); } }
    public LineType lineType { get => m_LineType; set => m_LineType = value; }
    public bool multiLine => m_LineType != LineType.SingleLine;
    public bool readOnly { get => m_ReadOnly; set => m_ReadOnly = value; }
    public char asteriskChar { get => m_AsteriskChar; set { m_AsteriskChar = value; UpdateLabel(); } }
    public float caretBlinkRate { get => m_CaretBlinkRate; set => m_CaretBlinkRate = value; }
    public int caretWidth { get => m_CaretWidth; set => m_CaretWidth = Math.Max(1, value); }
    public Color caretColor { get => m_CaretColor; set => m_CaretColor = value; }
    public bool shouldActivateOnSelect { get => m_ShouldActivateOnSelect; set => m_ShouldActivateOnSelect = value; }

    /// <summary>Most characters the text may hold; 0 for no limit. Lowering it cuts the current text.</summary>
    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            // Stored before the cut because CutToLimit reads the field. The cut goes through the
            // text property, so listeners hear of the shortened text.
            m_CharacterLimit = Math.Max(0, value);
            if (m_CharacterLimit > 0 && m_Text.Length > m_CharacterLimit) text = CutToLimit(m_Text);
        }
    }

    /// <summary>
    /// Null becomes an empty event, so the later Invoke calls need no null check.
    /// </summary>
    public SubmitEvent onEndEdit { get => m_OnEndEdit; set => m_OnEndEdit = value ?? new SubmitEvent(); }
    public SubmitEvent onSubmit { get => m_OnSubmit; set => m_OnSubmit = value ?? new SubmitEvent(); }
    public OnChangeEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new OnChangeEvent(); }

    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    public bool isFocused => m_AllowInput;

    public int caretPosition
    {
        get => m_Caret;
        set => m_Caret = Math.Clamp(value, 0, m_Text.Length);
    }

    /// <summary>Whether the caret is drawn at this moment (it blinks while focused).</summary>
    internal bool CaretVisible
    {
        get
        {
            if (!m_AllowInput) return false;
            // A rate of zero or less means a steady caret, and leaving here also avoids dividing
            // by zero below.
            if (m_CaretBlinkRate <= 0) return true;
            // The rate is in blinks per second: 0.85 gives a period of about 1.18 s, with the
            // caret shown for the first 0.59 s. Counting from m_FocusTime makes it visible at once
            // on focus, and unscaled time keeps it blinking when game time is stopped.
            float period = 1f / m_CaretBlinkRate;
            return (Time.unscaledTime - m_FocusTime) % period < period * 0.5f;
        }
    }

    /// <summary>
    /// Rebuilds the text from the characters the content type accepts, each judged against those
    /// already kept. For DecimalNumber, "1-2,3.4" becomes "12,34": the minus is not first and the
    /// point is a second separator. Null counts as empty.
    /// </summary>
    private void SetText(string value, bool sendCallback)
    {
        value ??= "";
        if (value == m_Text) return;
        var sb = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            if (c == '\0') continue;
            if (!multiLine && (c == '\n' || c == '\r')) continue;
            char v = Validate(sb, sb.Length, c);
            if (v != '\0') sb.Append(v);
        }
        string validated = sb.ToString();
        // The limit applies after filtering, so refused characters take up no room: with a limit
        // of 3, an IntegerNumber field turns "a12b34" into "1234" and then "123".
        if (m_CharacterLimit > 0 && validated.Length > m_CharacterLimit) validated = CutToLimit(validated);
        // Filtering may lead back to the current text, as with "12a" in a Pin field holding "12";
        // that raises no event.
        if (validated == m_Text) return;
        m_Text = validated;
        m_Caret = Math.Clamp(m_Caret, 0, m_Text.Length);
        if (sendCallback) m_OnValueChanged.Invoke(m_Text);
        // Runs after the listeners, so if one of them assigns the text again, the label shows the
        // final value.
        UpdateLabel();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Disabling a focused field ends the edit, so onEndEdit is raised here too.
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Takes the keyboard focus and starts editing.</summary>
    public void ActivateInputField()
    {
        // A call while already focused must do nothing, or a second click would replace the escape
        // snapshot and throw the caret to the end.
        if (m_AllowInput || !IsActive() || !IsInteractable()) return;
        var es = EventSystem.current;
        // Selecting this object can call OnSelect and so come back here; the alreadySelecting test
        // keeps such a nested call from starting another selection change.
        if (es != null && es.currentSelectedGameObject != gameObject && !es.alreadySelecting) es.SetSelectedGameObject(gameObject);
        m_AllowInput = true;
        m_OriginalText = m_Text;
        m_Caret = m_Text.Length;
        m_FocusTime = Time.unscaledTime;
        UpdateLabel();
    }

    /// <summary>Stops editing and raises <see cref="onEndEdit"/> with the final text.</summary>
    public void DeactivateInputField()
    {
        if (!m_AllowInput) return;
        // Cleared before the event is raised, so a listener that deselects or disables the field
        // meets the guard above and onEndEdit is not raised again.
        m_AllowInput = false;
        UpdateLabel();
        m_OnEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (m_ShouldActivateOnSelect) ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // Runs after the base call, which may have given the field focus with the caret at the
        // end. If the field is still unfocused, the click activates it later and the caret goes to
        // the end.
        if (m_AllowInput) m_Caret = CaretFromScreen(eventData.position);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        // Starts editing for a field that is selected but not focused. During an edit the return
        // key is handled in OnUpdateSelected.
        if (!m_AllowInput) ActivateInputField();
    }

    /// <summary>Keyboard handling while focused (the event system calls this every frame).</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!m_AllowInput) return;
        eventData.Use();
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Cancel: back to the text the edit began with.
            SetText(m_OriginalText, true);
            DeactivateAndDeselect();
            return;
        }
        // Returning here leaves this frame's inputString unread, so a return character in it
        // cannot submit a second time. Multi-line fields handle return in the loop below.
        if (!multiLine && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
        {
            m_OnSubmit.Invoke(m_Text);
            DeactivateAndDeselect();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Backspace)) Backspace();
        if (Input.GetKeyDown(KeyCode.Delete)) ForwardDelete();
        // The length helpers return 1 even at the ends of the text, so the Max and Min here keep
        // the caret in range.
        if (Input.GetKeyDown(KeyCode.LeftArrow)) m_Caret = Math.Max(0, m_Caret - CharLengthBefore(m_Caret));
        if (Input.GetKeyDown(KeyCode.RightArrow)) m_Caret = Math.Min(m_Text.Length, m_Caret + CharLengthAt(m_Caret));
        if (Input.GetKeyDown(KeyCode.Home)) m_Caret = 0;
        if (Input.GetKeyDown(KeyCode.End)) m_Caret = m_Text.Length;
        // Pasting inserts character by character under the same rules as typing, and
        // onValueChanged is raised for each accepted character or pair.
        if (ctrl && Input.GetKeyDown(KeyCode.V)) Insert(GUIUtility.systemCopyBuffer);
        // Copies the whole text, since there is no selection. Passwords are left out because
        // m_Text holds them unmasked.
        if (ctrl && Input.GetKeyDown(KeyCode.C) && m_ContentType != ContentType.Password) GUIUtility.systemCopyBuffer = m_Text;

        string typed = Input.inputString;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (c == '\b') Backspace();
            else if (c == '\n' || c == '\r')
            {
                if (multiLine && m_LineType == LineType.MultiLineNewline) Insert("\n");
                else
                {
                    m_OnSubmit.Invoke(m_Text);
                    DeactivateAndDeselect();
                    return;
                }
            }
            else if (c == 27) { SetText(m_OriginalText, true); DeactivateAndDeselect(); return; }
            else if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1])) { InsertPair(c, typed[i + 1]); i++; }
            else if (!char.IsControl(c)) Insert(c);
        }
    }

    private void DeactivateAndDeselect()
    {
        DeactivateInputField();
        var es = EventSystem.current;
        // Deselecting calls OnDeselect, where the cleared m_AllowInput stops a second onEndEdit.
        // The selection is dropped only if it is still this object, so a listener that moved it
        // elsewhere keeps its choice.
        if (es != null && es.currentSelectedGameObject == gameObject && !es.alreadySelecting) es.SetSelectedGameObject(null);
    }

    private void Backspace()
    {
        if (m_ReadOnly || m_Caret <= 0) return;
        int n = CharLengthBefore(m_Caret);
        int at = m_Caret - n;
        m_Text = m_Text.Remove(at, n);
        // Moved before Changed, so listeners see a caret that fits the shortened text.
        m_Caret = at;
        Changed();
    }

    private void ForwardDelete()
    {
        if (m_ReadOnly || m_Caret >= m_Text.Length) return;
        m_Text = m_Text.Remove(m_Caret, CharLengthAt(m_Caret));
        Changed();
    }

    private void Insert(string s)
    {
        if (string.IsNullOrEmpty(s)) return;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\n' || c == '\r') { if (m_LineType == LineType.MultiLineNewline) Insert(c); }
            else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { InsertPair(c, s[i + 1]); i++; }
            else if (!char.IsControl(c)) Insert(c);
        }
    }

    /// <summary>A character outside the basic plane (two UTF-16 units) goes in whole or not at all.</summary>
    private void InsertPair(char high, char low)
    {
        if (m_ReadOnly) return;
        // Needs room for both halves: with a limit of 5 and 4 units used, 4 + 2 exceeds 5 and the
        // pair is refused.
        if (m_CharacterLimit > 0 && m_Text.Length + 2 > m_CharacterLimit) return;
        // Both halves are checked against the unchanged text and must come back as they are;
        // replacing one would break the pair.
        if (Validate(m_Text, m_Caret, high) != high || Validate(m_Text, m_Caret, low) != low) return;
        m_Text = m_Text.Insert(m_Caret, new string(new[] { high, low }));
        m_Caret += 2;
        Changed();
    }

    /// <summary>The text cut to the character limit, never between the two halves of one character.</summary>
    private string CutToLimit(string s)
    {
        int n = m_CharacterLimit;
        // With a limit of 3, "ab" plus a surrogate pair would be cut between the halves, so n
        // drops to 2 and "ab" remains. Callers make sure the text is longer than the limit, as the
        // slice throws if n exceeds its length.
        if (n > 0 && n < s.Length && char.IsHighSurrogate(s[n - 1]) && char.IsLowSurrogate(s[n])) n--;
        return s[..n];
    }

    private int CharLengthBefore(int pos) => pos >= 2 && char.IsLowSurrogate(m_Text[pos - 1]) && char.IsHighSurrogate(m_Text[pos - 2]) ? 2 : 1;

    private int CharLengthAt(int pos) => pos + 1 < m_Text.Length && char.IsHighSurrogate(m_Text[pos]) && char.IsLowSurrogate(m_Text[pos + 1]) ? 2 : 1;

    /// <summary>Puts one character in at the caret, unless the limit is reached or the content type refuses it.</summary>
    private void Insert(char c)
    {
        if (m_ReadOnly) return;
        if (m_CharacterLimit > 0 && m_Text.Length >= m_CharacterLimit) return;
        if (char.IsSurrogate(c)) return; // half a character
        // The validator may return a different character, and it is that one which goes in.
        char v = Validate(m_Text, m_Caret, c);
        if (v == '\0') return;
        m_Text = m_Text.Insert(m_Caret, v.ToString());
        m_Caret++;
        Changed();
    }

    private void Changed()
    {
        m_OnValueChanged.Invoke(m_Text);
        UpdateLabel();
    }

    /// <summary>The character allowed at <paramref name="pos"/> for the content type, or '\0' to refuse it.</summary>
    protected virtual char Validate(string text, int pos, char ch) => ValidateCore(text.IndexOf('.') >= 0 || text.IndexOf(',') >= 0, text.Length > 0 && text[0] == '-', pos, ch);

    /// <summary>
    /// Used by SetText while it builds the result: sb holds what has been accepted so far and pos
    /// is its length, so the sign and separator rules see only kept characters.
    /// </summary>
    private char Validate(StringBuilder sb, int pos, char ch)
    {
        bool hasSep = false, hasMinus = sb.Length > 0 && sb[0] == '-';
        for (int i = 0; i < sb.Length; i++) if (sb[i] == '.' || sb[i] == ',') hasSep = true;
        return ValidateCore(hasSep, hasMinus, pos, ch);
    }

    private char ValidateCore(bool hasSeparator, bool hasMinus, int pos, char ch)
    {
        switch (m_ContentType)
        {
            case ContentType.IntegerNumber:
                // A digit before an existing minus is refused: typing 3 at the start of "-5" would
                // give "3-5".
                if (char.IsAsciiDigit(ch)) return pos == 0 && hasMinus ? '\0' : ch;
                return ch == '-' && pos == 0 && !hasMinus ? ch : '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return pos == 0 && hasMinus ? '\0' : ch;
                if (ch == '-' && pos == 0 && !hasMinus) return ch;
                if ((ch == '.' || ch == ',') && !hasSeparator) return ch;
                return '\0';
            case ContentType.Pin:
                return char.IsAsciiDigit(ch) ? ch : '\0';
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch) ? ch : '\0';
            case ContentType.Name:
                return char.IsLetter(ch) || ch == ' ' || ch == '\'' || ch == '-' ? ch : '\0';
            case ContentType.EmailAddress:
                return char.IsLetterOrDigit(ch) || "!#$%&'*+-/=?^_`{|}~@.".IndexOf(ch) >= 0 ? ch : '\0';
            default:
                return ch;
        }
    }

    private void UpdateLabel()
    {
        if (m_TextComponent != null)
            m_TextComponent.text = m_ContentType == ContentType.Password ? new string(m_AsteriskChar, m_Text.Length) : m_Text;
        if (m_Placeholder != null) m_Placeholder.enabled = string.IsNullOrEmpty(m_Text) && !m_AllowInput;
    }

    /// <summary>The caret index nearest to a screen point on the one-line label.</summary>
    private int CaretFromScreen(Vector2 screen)
    {
        var label = m_TextComponent;
        if (label == null || label.rectTransform == null) return m_Text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(label.rectTransform, screen, null, out var local)) return m_Text.Length;
        var layout = label.Layout();
        if (layout.Lines.Count == 0) return 0;
        var origin = label.LineOrigin(layout, 0);
        float x = origin.x;
        string shown = label.text;
        // Walks the glyph advances and stops at the first glyph whose middle lies right of the
        // point. With origin 0 and advances of 10, x = 14 gives index 1 and x = 16 gives index 2.
        // An index between the halves of a pair moves back to its start.
        for (int i = 0; i < shown.Length && i < m_Text.Length; i++)
        {
            float adv = label.font.Advance(shown[i], layout.FontSize);
            if (local.x < x + adv * 0.5f) return i > 0 && char.IsLowSurrogate(m_Text[i]) && char.IsHighSurrogate(m_Text[i - 1]) ? i - 1 : i;
            x += adv;
        }
        return m_Text.Length;
    }

    /// <summary>Local x of the caret on the label's first line (for drawing).</summary>
    internal float CaretLocalX(TextLayout layout)
    {
        var label = m_TextComponent;
        float x = label.LineOrigin(layout, 0).x;
        string shown = label.text;
        for (int i = 0; i < m_Caret && i < shown.Length; i++) x += label.font.Advance(shown[i], layout.FontSize);
        return x;
    }
}
