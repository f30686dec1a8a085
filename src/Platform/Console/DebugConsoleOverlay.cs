/*
 * Shows the state held by DebugConsole as a panel built in code, and sends clicks and edits back
 * to it. Install creates the one instance, and Awake builds the widgets and then subscribes to the
 * console and log events. Changed and log messages only set a flag or raise a counter; Sync
 * compares these with what is on screen and does the rebuilding. It runs every frame and on each
 * open or close, but touches the lists only while the console is open, so changes made while it is
 * closed wait for the next opening.
 */
namespace NightCourier.Platform;

/// <summary>
/// The on-screen debug console: command buttons grouped by category (sorted by priority), the value
/// options with an entry each, and the recent log lines coloured by level. The backquote key opens and
/// closes it when <see cref="DebugConsole.KeyboardShortcutEnabled"/> is set (Debug builds and runs
/// started with --dev); otherwise only the on-screen trigger opens it, shown while
/// <see cref="DebugConsole.TriggerVisible"/> is set.
/// </summary>
[DefaultExecutionOrder(-900)]
public sealed class DebugConsoleOverlay : MonoBehaviour
{
    public const int SortingOrder = 32000;
    /// <summary>
    /// RefreshLog shows the newest lines up to this number, so the row pool never grows beyond it
    /// even though DebugConsole keeps more (500 by default).
    /// </summary>
    public const int MaxShownLines = 120;

    private static DebugConsoleOverlay s_instance;

    private Canvas m_Canvas;
    private GameObject m_Panel;
    private GameObject m_Trigger;
    private RectTransform m_Commands;
    private RectTransform m_Options;
    private RectTransform m_Log;
    private ScrollRect m_LogScroll;
    private readonly List<Text> m_LogRows = new();
    private readonly List<(ConsoleOption option, InputField field)> m_OptionFields = new();
    private bool m_Dirty = true;
    /// <summary>
    /// Starts different from m_LogVersion, so the first opening fills the log even when no message
    /// has arrived since Awake.
    /// </summary>
    private int m_ShownLogVersion = -1;
    /// <summary>
    /// Raised once per message and only compared for inequality, so any number of messages between
    /// two Syncs costs a single refresh.
    /// </summary>
    private int m_LogVersion;

    public static DebugConsoleOverlay Instance => s_instance;

    /// <summary>Whether the command line asks for a development run.</summary>
    public static bool IsDevRun(string[] args) => args != null && Array.IndexOf(args, "--dev") >= 0;

    /// <summary>
    /// Creates the overlay (once) on its own canvas, kept across scene loads. With --dev on the command
    /// line the backquote key is switched on.
    /// </summary>
    public static DebugConsoleOverlay Install(string[] args = null)
    {
        // Comes before the instance check, so a later call with --dev still switches the key on
        // for an existing overlay. A call without it leaves the setting as it was. Null args mean
        // the process's own command line; an empty array means no switches.
        if (IsDevRun(args ?? Environment.GetCommandLineArgs())) DebugConsole.KeyboardShortcutEnabled = true;
        if (s_instance != null) return s_instance;
        DebugConsole.StartCapturingLog();
        UIFactory.EnsureEventSystem();
        var canvas = UIFactory.Canvas("DebugConsole", SortingOrder, scaled: false);
        DontDestroyOnLoad(canvas.gameObject);
        return canvas.gameObject.AddComponent<DebugConsoleOverlay>();
    }

    public GameObject Panel => m_Panel;
    public GameObject Trigger => m_Trigger;

    protected override void Awake()
    {
        s_instance = this;
        m_Canvas = GetComponent<Canvas>();
        // Has to come before the subscriptions and Sync, which use m_Panel and m_Trigger without a
        // null check.
        Build();
        DebugConsole.Changed += MarkDirty;
        DebugConsole.OpenChanged += OnOpenChanged;
        Debug.MessageReceived += OnLog;
        Sync();
    }

    /// <summary>
    /// The events are static and would keep this object reachable, and go on calling it after its
    /// destruction, if the handlers stayed subscribed.
    /// </summary>
    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
        DebugConsole.Changed -= MarkDirty;
        DebugConsole.OpenChanged -= OnOpenChanged;
        Debug.MessageReceived -= OnLog;
    }

    private void MarkDirty() => m_Dirty = true;

    private void OnLog(string text, string trace, LogType type) => m_LogVersion++;

    private void OnOpenChanged(bool open)
    {
        // Rebuilds on every opening, because option values may have changed while the console was
        // closed without raising Changed.
        if (open) m_Dirty = true;
        Sync();
    }

    protected override void Update()
    {
        if (DebugConsole.KeyboardShortcutEnabled && Input.GetKeyDown(KeyCode.BackQuote)) DebugConsole.Toggle();
        Sync();
    }

    private void Sync()
    {
        bool open = DebugConsole.IsOpen;
        if (m_Panel.activeSelf != open) m_Panel.SetActive(open);
        bool trigger = DebugConsole.TriggerVisible && !open;
        if (m_Trigger.activeSelf != trigger) m_Trigger.SetActive(trigger);
        // The dirty flag and the log version stay untouched while closed, so pending work is kept
        // rather than lost.
        if (!open) return;
        if (m_Dirty)
        {
            // Cleared before rebuilding, so a change raised during the rebuild sets it again and
            // the next Sync picks it up.
            m_Dirty = false;
            RebuildCommands();
            RebuildOptions();
        }
        if (m_ShownLogVersion != m_LogVersion)
        {
            m_ShownLogVersion = m_LogVersion;
            RefreshLog();
        }
    }

    // ---- building ----

    private void Build()
    {
        // Trigger and panel are siblings under the canvas, not nested, because Sync shows the
        // trigger only while the panel is hidden.
        var root = (RectTransform)transform;
        var trigger = UIFactory.Rect(root, "Trigger", new Vector2(0, 1), new Vector2(10, -10), new Vector2(130, 44));
        UIFactory.Button(trigger, "Console", DebugConsole.Toggle, 22);
        m_Trigger = trigger.gameObject;

        var panel = UIFactory.Fill(root, "Panel", 16f);
        UIFactory.Image(panel, new Color(0.05f, 0.06f, 0.08f, 0.92f));
        m_Panel = panel.gameObject;

        var title = UIFactory.Rect(panel, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(16, -52), new Vector2(-80, -8));
        UIFactory.Text(title, "Console", 30, TextAnchor.MiddleLeft, new Color(0.9f, 0.9f, 0.95f, 1f));
        var close = UIFactory.Rect(panel, "Close", new Vector2(1, 1), new Vector2(-8, -8), new Vector2(56, 44));
        UIFactory.Button(close, "X", DebugConsole.Close, 24);

        // Commands take the left 45% of the panel; the right column is split at 55% of its height,
        // options above and log below. The 60 units left free at the top hold the title and close
        // button.
        var commands = UIFactory.Rect(panel, "Commands", new Vector2(0, 0), new Vector2(0.45f, 1), new Vector2(12, 12), new Vector2(-6, -60));
        m_Commands = UIFactory.VerticalList(commands).content;
        var options = UIFactory.Rect(panel, "Options", new Vector2(0.45f, 0.55f), new Vector2(1, 1), new Vector2(6, 6), new Vector2(-12, -60));
        m_Options = UIFactory.VerticalList(options).content;
        var log = UIFactory.Rect(panel, "Log", new Vector2(0.45f, 0), new Vector2(1, 0.55f), new Vector2(6, 12), new Vector2(-12, -6));
        m_LogScroll = UIFactory.VerticalList(log, 2f);
        m_Log = m_LogScroll.content;
    }

    /// <summary>
    /// Walks backwards so the remaining indices hold even if a child leaves the list at once. Each
    /// child is hidden first, so an old row that outlives this call does not show beside the new
    /// ones.
    /// </summary>
    private static void Clear(RectTransform content)
    {
        for (int i = content.childCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i).gameObject;
            child.SetActive(false);
            Destroy(child);
        }
    }

    private void RebuildCommands()
    {
        Clear(m_Commands);
        foreach (var group in DebugConsole.ByCategory())
        {
            var header = UIFactory.Row(m_Commands, "Category " + group.Key, 34);
            UIFactory.Text(header, group.Key, 24, TextAnchor.LowerLeft, new Color(0.55f, 0.75f, 1f, 1f));
            foreach (var cmd in group)
            {
                var row = UIFactory.Row(m_Commands, cmd.Name, 44);
                string name = cmd.Name;
                // Goes through Run by name instead of calling the action directly, which adds its
                // exception logging and HidePanel handling. A command that takes an argument
                // receives an empty string from its button.
                UIFactory.Button(row, name, () => DebugConsole.Run(name), 22);
            }
        }
    }

    private void RebuildOptions()
    {
        Clear(m_Options);
        m_OptionFields.Clear();
        foreach (var option in DebugConsole.Options)
        {
            var row = UIFactory.Row(m_Options, option.Name, 44);
            var label = UIFactory.Rect(row, "Label", Vector2.zero, new Vector2(0.5f, 1), Vector2.zero, new Vector2(-6, 0));
            UIFactory.Text(label, $"{option.Category}/{option.Name}", 20, TextAnchor.MiddleLeft, new Color(0.85f, 0.85f, 0.9f, 1f));
            var entry = UIFactory.Rect(row, "Value", new Vector2(0.5f, 0), Vector2.one, Vector2.zero, Vector2.zero);
            var field = UIFactory.InputField(entry, option.ValueType.Name, 20);
            field.SetTextWithoutNotify(ReadOption(option));
            var opt = option;
            field.onEndEdit.AddListener(value => WriteOption(opt, field, value));
            m_OptionFields.Add((option, field));
        }
    }

    /// <summary>
    /// Formats with the invariant culture because WriteOption parses with it: 0.5 reads "0.5" on
    /// every system and parses back to the same value. A reader that throws yields an empty field,
    /// so the other options still get their rows.
    /// </summary>
    private static string ReadOption(ConsoleOption option)
    {
        try { return Convert.ToString(option.Read(), System.Globalization.CultureInfo.InvariantCulture) ?? ""; }
        catch (Exception e)
        {
            Debug.LogException(e);
            return "";
        }
    }

    private static void WriteOption(ConsoleOption option, InputField field, string value)
    {
        try
        {
            // Enums need their own branch because Convert.ChangeType cannot turn a string into an
            // enum; names match in any case. Typing "abc" for an int throws here, so Write is not
            // reached and the option keeps its value.
            object parsed = option.ValueType.IsEnum ? Enum.Parse(option.ValueType, value, true) : Convert.ChangeType(value, option.ValueType, System.Globalization.CultureInfo.InvariantCulture);
            option.Write(parsed);
        }
        catch (Exception e)
        {
            Debug.LogError($"Console: '{value}' is not a valid value for {option.Name}: {e.Message}");
        }
        // Runs after success and failure alike, so the field shows what the option really holds:
        // the old value after a rejected entry, or the adjusted one if the writer changed it.
        field.SetTextWithoutNotify(ReadOption(option));
    }

    private void RefreshLog()
    {
        var lines = DebugConsole.Lines();
        // With 500 lines kept, first is 380 and count 120; with 30 lines, first is 0 and count 30.
        int first = Math.Max(0, lines.Length - MaxShownLines);
        int count = lines.Length - first;
        // Rows are reused between refreshes: the pool only grows, and the loop below hides those
        // beyond count.
        while (m_LogRows.Count < count)
        {
            var row = UIFactory.Row(m_Log, "Line", 26);
            var t = UIFactory.Text(row, "", 18, TextAnchor.MiddleLeft);
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            m_LogRows.Add(t);
        }
        for (int i = 0; i < m_LogRows.Count; i++)
        {
            var row = m_LogRows[i];
            bool used = i < count;
            if (row.gameObject.activeSelf != used) row.gameObject.SetActive(used);
            if (!used) continue;
            var line = lines[first + i];
            row.text = $"[{line.Type}] {line.Text}";
            row.color = ColorFor(line.Type);
        }
        // Zero is the bottom of the scroll range, so each refresh brings the newest line into
        // view.
        m_LogScroll.verticalNormalizedPosition = 0f;
    }

    internal static Color ColorFor(LogType type) => type switch
    {
        LogType.Error or LogType.Exception or LogType.Assert => new Color(1f, 0.4f, 0.4f, 1f),
        LogType.Warning => new Color(1f, 0.85f, 0.3f, 1f),
        _ => new Color(0.85f, 0.85f, 0.85f, 1f),
    };

    /// <summary>The log rows shown (for tests): text and colour.</summary>
    internal IEnumerable<Text> ShownLogRows() => m_LogRows.Where(r => r.gameObject.activeSelf);
}
