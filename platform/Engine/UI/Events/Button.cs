namespace Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of UI controls that react to the pointer: an interactable flag (also false under a canvas
/// group that is not interactable), the pointer state, and a colour tint of the target graphic
/// (its state tint: the graphic's own colour is left alone).
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [Save] private bool _interactable = true;
    [Save] private Graphic? _targetGraphic;
    [Save] private bool _tint = true;
    [Save] private Color _normalColor = Color.White;
    [Save] private Color _highlightedColor = new(0.96f, 0.96f, 0.96f);
    [Save] private Color _pressedColor = new(0.78f, 0.78f, 0.78f);
    [Save] private Color _disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    private bool _pointerInside, _pointerDown;

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; ApplyState(); }
    }

    /// <summary>The graphic that gets the state tint; the object's own graphic when none is set.</summary>
    public Graphic? TargetGraphic { get => _targetGraphic is { IsAlive: true } g ? g : null; set { if (TargetGraphic is { } old) old.StateTint = Color.White; _targetGraphic = value; ApplyState(); } }

    public bool Tint { get => _tint; set => _tint = value; }
    public Color NormalColor { get => _normalColor; set => _normalColor = value; }
    public Color HighlightedColor { get => _highlightedColor; set => _highlightedColor = value; }
    public Color PressedColor { get => _pressedColor; set => _pressedColor = value; }
    public Color DisabledColor { get => _disabledColor; set => _disabledColor = value; }

    public SelectionState State => StateOf(IsInteractable());

    private SelectionState StateOf(bool interactable) =>
        !interactable ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable and not under a canvas group that forbids it.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.Effective(Transform).interactable && IsActiveAndEnabled;

    public override void Awake()
    {
        if (_targetGraphic == null) _targetGraphic = GetComponent<Graphic>();
    }

    // while it is being enabled the object may not count as active yet; it is enabled all the same
    public override void OnEnable() => ApplyState(_interactable && CanvasGroup.Effective(Transform).interactable);

    // A disabled control leaves its graphic untinted.
    public override void OnDisable()
    {
        _pointerDown = _pointerInside = false;
        if (TargetGraphic is { } g) g.StateTint = Color.White;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _pointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; ApplyState(); }

    private void ApplyState() => ApplyState(IsInteractable());

    private void ApplyState(bool interactable)
    {
        if (TargetGraphic is not { } g) return;
        if (!_tint) { g.StateTint = Color.White; return; }
        var tint = StateOf(interactable) switch
        {
            SelectionState.Disabled => _disabledColor,
            SelectionState.Pressed => _pressedColor,
            SelectionState.Highlighted => _highlightedColor,
            _ => _normalColor,
        };
        g.StateTint = tint;
    }
}

/// <summary>A control that runs <see cref="onClick"/> when it is clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        onClick.Invoke();
    }
}
