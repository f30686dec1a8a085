namespace Korvel;

/// <summary>
/// The question dialog: a message, an optional picture and up to three buttons. A show wires the buttons so
/// that the first press answers, fires the matching default event, hides the panel and clears the wiring.
/// </summary>
public class DialogBox : MonoBehaviour
{
    public enum Callback
    {
        Yes = 0,
        No = 1,
        Cancel = 2,
    }

    public Text MessageText;
    public Image MessageImage;

    /// <summary>Events fired in addition to the answer; also set by <see cref="Show(DialogBoxCallback)"/>.</summary>
    public DialogBoxCallback DefaultCallback;

    public Button Yes;
    public Button No;

    /// <summary>May be the same button as <see cref="No"/>; that button then answers No.</summary>
    public Button Cancel;

    public IPromise<Callback> Show(string msg, Sprite msgS = null)
    {
        if (MessageText != null) MessageText.text = msg;
        if (MessageImage != null) MessageImage.sprite = msgS;
        return Show();
    }

    /// <summary>Shows the panel; the promise resolves with the pressed button's answer and is never rejected.</summary>
    public IPromise<Callback> Show()
    {
        var promise = new Promise<Callback>();
        Wire(answer => { if (promise.CurState == PromiseState.Pending) promise.Resolve(answer); });
        return promise;
    }

    public void Show(DialogBoxCallback cb)
    {
        DefaultCallback = cb;
        Show();
    }

    /// <summary>Shows the panel; a press calls <paramref name="cb"/> with its answer.</summary>
    public void Show(Action<Callback> cb) => Wire(cb);

    public void Hide() => gameObject.SetActive(false);

    /// <summary>Removes the listeners added at run time; the template's own listeners stay.</summary>
    public void RemoveAllListeners()
    {
        if (Yes != null) Yes.onClick.RemoveAllListeners();
        if (No != null) No.onClick.RemoveAllListeners();
        if (Cancel != null) Cancel.onClick.RemoveAllListeners();
    }

    private void Wire(Action<Callback> answer)
    {
        var defaults = DefaultCallback;
        WireButton(Yes, Callback.Yes, answer, defaults);
        WireButton(No, Callback.No, answer, defaults);
        if (Cancel != null && Cancel != No) WireButton(Cancel, Callback.Cancel, answer, defaults);
        gameObject.SetActive(true);
    }

    private void WireButton(Button button, Callback value, Action<Callback> answer, DialogBoxCallback defaults)
    {
        if (button == null) return;
        button.onClick.AddListener(() => answer?.Invoke(value));
        if (defaults != null) button.onClick.AddListener(() => defaults.Fire(value));
        button.onClick.AddListener(Hide);
        button.onClick.AddListener(RemoveAllListeners);
    }
}

/// <summary>Three authoring-time events fired on the matching button of a <see cref="DialogBox"/>.</summary>
public class DialogBoxCallback : MonoBehaviour
{
    public UnityEvent Yes = new();
    public UnityEvent No = new();
    public UnityEvent Cancel = new();

    /// <summary>Becomes the dialog's default events and shows it.</summary>
    public void Show(DialogBox db)
    {
        db.DefaultCallback = this;
        db.Show();
    }

    internal void Fire(DialogBox.Callback value)
    {
        switch (value)
        {
            case DialogBox.Callback.Yes: Yes.Invoke(); break;
            case DialogBox.Callback.No: No.Invoke(); break;
            default: Cancel.Invoke(); break;
        }
    }
}
