namespace Korvel;

/// <summary>What views know of each other without knowing their types.</summary>
public interface IUIView
{
    string name { get; }
    bool IsOpen { get; }

    /// <summary>The view's group ("main", "race", "settings"); empty for none.</summary>
    string Group { get; }

    IPromise OpenAsPopup();
    IPromise OpenAsPopup(bool withAnim);
    void Open();
    void Open(bool withAnim);
    void Close();
    void Close(bool withAnim);
}

/// <summary>The views that are open now, in the order in which they opened.</summary>
public static class UIViewStorage
{
    public static readonly List<IUIView> OpenedViews = new();

    static UIViewStorage() => Engine.ResetHooks += OpenedViews.Clear;
}

/// <summary>
/// A screen, panel or popup: open while its object is active. Opening a view of a non-empty group closes
/// the other open views of that group; <see cref="OpenAsPopup()"/> gives a promise that resolves when the
/// view closes for any reason.
/// </summary>
public abstract class UIView<T> : SingletonBehaviour<T>, IUIView where T : UIView<T>
{
    /// <summary>For derived views that fade or lock the view; the base never touches it.</summary>
    public CanvasGroup CanvasGroup;

    /// <summary>Raised each time the view has opened.</summary>
    public event Action onEnabled;

    /// <summary>Raised each time the view has closed.</summary>
    public event Action onDisabled;

    /// <summary>The promise of the current opening; none while the view is closed.</summary>
    public IPromise promiseOpen { get; set; }

    public abstract string Group { get; }

    public bool IsOpen => gameObject.activeInHierarchy;

    public RectTransform rectTransform => transform as RectTransform;

    public List<IUIView> Openeds => UIViewStorage.OpenedViews;

    public IPromise OpenAsPopup() => OpenAsPopup(true);

    /// <summary>Opens the view and gives the promise of this opening. A view that cannot open (a parent is inactive) gives a resolved promise.</summary>
    public virtual IPromise OpenAsPopup(bool withAnim)
    {
        Open(true);
        if (promiseOpen != null) return promiseOpen;
        Debug.LogWarning(name + ": the view did not open (a parent object is inactive)", this);
        return Promise.Resolved();
    }

    public void Open() => Open(true);

    public void Close() => Close(true);

    public virtual void Open(bool withAnim) => gameObject.SetActive(true);

    public virtual void Close(bool withAnim) => gameObject.SetActive(false);

    /// <summary>Refreshes the view's contents.</summary>
    public virtual void UpdateUI() { }

    /// <summary>Derived views that override this call the base.</summary>
    protected override void OnEnable()
    {
        var group = Group;
        if (!string.IsNullOrEmpty(group))
        {
            foreach (var other in UIViewStorage.OpenedViews.ToArray())
            {
                if (ReferenceEquals(other, this) || !string.Equals(other.Group, group, StringComparison.Ordinal)) continue;
                try { other.Close(); }
                catch (Exception e) { Debug.LogException(e, this); }
            }
        }
        UIViewStorage.OpenedViews.Add(this);
        promiseOpen = new Promise();
        onEnabled?.Invoke();
    }

    /// <summary>Derived views that override this call the base.</summary>
    protected override void OnDisable()
    {
        var open = promiseOpen;
        promiseOpen = null;
        if (open != null && open.CurState == PromiseState.Pending) open.Resolve();
        UIViewStorage.OpenedViews.Remove(this);
        onDisabled?.Invoke();
    }
}
