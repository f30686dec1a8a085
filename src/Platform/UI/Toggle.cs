namespace NightCourier.Platform;

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }

    [Serializable]
    public class ToggleEvent : UnityEvent<bool> { }

    public ToggleTransition toggleTransition = ToggleTransition.Fade;
    /// <summary>The check mark, shown while the toggle is on.</summary>
    public Graphic graphic;
    [SerializeField] private ToggleGroup m_Group;
    public ToggleEvent onValueChanged = new();
    [SerializeField] private bool m_IsOn;

    public ToggleGroup group
    {
        get => m_Group;
        set
        {
            SetToggleGroup(value, true);
            PlayEffect();
        }
    }

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without raising <see cref="onValueChanged"/> (the group still keeps one on).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value) return;
        bool before = m_IsOn;
        m_IsOn = value;
        if (m_Group != null && m_Group.isActiveAndEnabled && IsActive())
        {
            if (m_IsOn || (!m_Group.AnyTogglesOn() && !m_Group.allowSwitchOff))
            {
                m_IsOn = true;
                m_Group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect();
        // A group that refuses to let its last toggle go leaves the value as it was: nothing changed, nothing to tell.
        if (sendCallback && m_IsOn != before) onValueChanged.Invoke(m_IsOn);
    }

    private void SetToggleGroup(ToggleGroup newGroup, bool setMemberValue)
    {
        if (m_Group != null) m_Group.UnregisterToggle(this);
        if (setMemberValue) m_Group = newGroup;
        if (newGroup != null && IsActive()) newGroup.RegisterToggle(this);
        if (newGroup != null && m_IsOn && IsActive()) newGroup.NotifyToggleOn(this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(m_Group, false);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        SetToggleGroup(null, false);
        base.OnDisable();
    }

    private void PlayEffect(bool instant = false)
    {
        if (graphic == null) return;
        graphic.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant || toggleTransition == ToggleTransition.None ? 0f : 0.1f, true);
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
[DisallowMultipleComponent]
public class ToggleGroup : UIBehaviour
{
    [SerializeField] private bool m_AllowSwitchOff;

    protected readonly List<Toggle> m_Toggles = new();

    public bool allowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    protected override void Start() => EnsureValidState();

    protected override void OnEnable() => EnsureValidState();

    public void RegisterToggle(Toggle toggle)
    {
        if (!m_Toggles.Contains(toggle)) m_Toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => m_Toggles.Remove(toggle);

    /// <summary>Switches the other toggles off after <paramref name="toggle"/> came on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (toggle == null || !m_Toggles.Contains(toggle))
            throw new ArgumentException($"Toggle {toggle} is not part of ToggleGroup {this}");
        for (int i = 0; i < m_Toggles.Count; i++)
        {
            var t = m_Toggles[i];
            if (t == toggle) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>With switching off not allowed and no toggle on, the first comes on; of several on, only the first stays.</summary>
    public void EnsureValidState()
    {
        if (!m_AllowSwitchOff && !AnyTogglesOn() && m_Toggles.Count != 0)
        {
            m_Toggles[0].isOn = true;
            NotifyToggleOn(m_Toggles[0]);
        }
        var first = GetFirstActiveToggle();
        if (first == null) return;
        for (int i = 0; i < m_Toggles.Count; i++)
        {
            if (m_Toggles[i] != first && m_Toggles[i].isOn) m_Toggles[i].isOn = false;
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < m_Toggles.Count; i++) if (m_Toggles[i].isOn) return true;
        return false;
    }

    /// <summary>The toggles that are on, in the order they joined the group.</summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        for (int i = 0; i < m_Toggles.Count; i++)
        {
            if (m_Toggles[i].isOn) yield return m_Toggles[i];
        }
    }

    public Toggle GetFirstActiveToggle()
    {
        for (int i = 0; i < m_Toggles.Count; i++) if (m_Toggles[i].isOn) return m_Toggles[i];
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = m_AllowSwitchOff;
        m_AllowSwitchOff = true;
        try
        {
            for (int i = 0; i < m_Toggles.Count; i++)
            {
                if (sendCallback) m_Toggles[i].isOn = false;
                else m_Toggles[i].SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            m_AllowSwitchOff = old;
        }
    }
}
