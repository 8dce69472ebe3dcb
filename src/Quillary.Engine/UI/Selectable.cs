using System.Numerics;
using Quillary.Engine.Content;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;

namespace Quillary.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>How a control shows its state on its target graphic.</summary>
public enum Transition { None, ColorTint, SpriteSwap }

/// <summary>The colour multipliers of a control's four looks.</summary>
public sealed class ColorBlock
{
    public Color Normal = Color.White;
    public Color Highlighted = new(0.96f, 0.96f, 0.96f);
    public Color Pressed = new(0.82f, 0.82f, 0.82f);
    public Color Disabled = new(0.75f, 0.75f, 0.75f, 0.55f);

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>The sprites of a control's looks, for the sprite-swap transition (none keeps the image's own).</summary>
public sealed class SpriteState
{
    public Sprite? Highlighted;
    public Sprite? Pressed;
    public Sprite? Disabled;
}

/// <summary>
/// Base of the controls the pointer works (buttons, toggles, sliders, scrollbars): the
/// <see cref="Interactable"/> switch, the hover / pressed / disabled looks on a target graphic,
/// and a slight press-down scale. A control inside a canvas group that is not interactable is
/// disabled too.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _hovered;
    private bool _pressed;
    private SelectionState _shown = (SelectionState)(-1);
    private Graphic? _shownOn;
    internal bool GroupsAllow = true;

    public Transition Transition = Transition.ColorTint;

    /// <summary>The graphic that shows the state (the image on the same object when none is set).</summary>
    public Graphic? TargetGraphic;

    public ColorBlock Colors = new();

    public SpriteState SpriteState = new();

    /// <summary>Scale of the control while held down (1: none).</summary>
    public float PressedScale = 1f;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _pressed = false;
            RefreshState();
        }
    }

    /// <summary>Whether the control reacts: its own switch and every enclosing canvas group allow it.</summary>
    public bool IsInteractable() => _interactable && GroupsAllow && IsActiveAndEnabled;

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled : _pressed && _hovered ? SelectionState.Pressed : _hovered || _pressed ? SelectionState.Highlighted : SelectionState.Normal;

    protected bool IsPointerDown => _pressed;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => RefreshState();

    protected internal override void OnDisable()
    {
        _hovered = false;
        _pressed = false;
        RefreshState();
    }

    /// <summary>Shows the current state on the target graphic (called on every change and by each layout pass).</summary>
    internal void RefreshState()
    {
        SelectionState state = CurrentState;
        Graphic? g = TargetGraphic;
        if (state == _shown && ReferenceEquals(g, _shownOn)) return;
        _shown = state;
        _shownOn = g;
        if (g is not null && !g.IsDestroyed)
        {
            g.StateTint = Transition == Transition.ColorTint ? Colors.For(state) : Color.White;
            if (g is Image image && Transition == Transition.SpriteSwap)
            {
                image.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => SpriteState.Highlighted,
                    SelectionState.Pressed => SpriteState.Pressed,
                    SelectionState.Disabled => SpriteState.Disabled,
                    _ => null,
                };
            }
        }
        if (IsAttached && GetComponent<RectTransform>() is { } rt) rt.PressScale = state == SelectionState.Pressed ? PressedScale : 1f;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        _hovered = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        RefreshState();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _hovered = true;
        RefreshState();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _hovered = false;
        RefreshState();
    }
}

/// <summary>A push button: runs its click listeners when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [Transient]
    public UIEvent OnClick = new();

    public Button() => PressedScale = 0.96f;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button from code (when interactable).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>An on / off switch; in a <see cref="ToggleGroup"/>, at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _registeredIn;

    /// <summary>The mark shown while the toggle is on.</summary>
    public Graphic? Graphic;

    public ToggleGroup? Group;

    [Transient]
    public UIEvent<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            ShowMark();
            return;
        }
        _isOn = value;
        ShowMark();
        if (value && Group is not null && IsAttached) Group.NotifyToggleOn(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowMark()
    {
        if (Graphic is not null && !Graphic.IsDestroyed) Graphic.Enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (Group is not null && _registeredIn != Group)
        {
            _registeredIn?.Unregister(this);
            Group.Register(this);
            _registeredIn = Group;
        }
        ShowMark();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _registeredIn?.Unregister(this);
        _registeredIn = null;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (_isOn && Group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        Register(on);
        for (int i = 0; i < _toggles.Count; i++)
        {
            Toggle t = _toggles[i];
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (Toggle t in _toggles)
        {
            if (t.IsOn) return true;
        }
        return false;
    }

    /// <summary>The first toggle that is on, or none.</summary>
    public Toggle? ActiveToggle()
    {
        foreach (Toggle t in _toggles)
        {
            if (t.IsOn) return t;
        }
        return null;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (Toggle t in _toggles.ToArray())
        {
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the track.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IImmediateDragHandler
{
    private float _value;

    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;

    /// <summary>The filled part of the track; its anchors follow the value.</summary>
    public RectTransform? FillRect;

    /// <summary>The knob; its anchors follow the value.</summary>
    public RectTransform? HandleRect;

    [Transient]
    public UIEvent<float> OnValueChanged = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    [Transient]
    public float NormalizedValue
    {
        get => MathF.Abs(MaxValue - MinValue) < 1e-6f ? 0f : Math.Clamp((_value - MinValue) / (MaxValue - MinValue), 0f, 1f);
        set => Value = MinValue + ((MaxValue - MinValue) * Math.Clamp(value, 0f, 1f));
    }

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        float v = Math.Clamp(value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value)
        {
            UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>Moves the fill's and the knob's anchors to the value.</summary>
    public void UpdateVisuals()
    {
        float t = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is not null && !FillRect.IsDestroyed)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, 1f - t);
            else SetAxis(ref max, axis, t);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect is not null && !HandleRect.IsDestroyed)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1f - t : t;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        // The track is the rectangle the knob (or fill) moves in.
        RectTransform? track = (HandleRect ?? FillRect)?.Transform.Parent?.SceneObject.GetComponent<RectTransform>() ?? GetComponent<RectTransform>();
        if (track is null || !track.IsLaidOut) return;
        Vector2 local = track.ScreenToLocal(screen);
        UiRect r = track.Rect;
        float t = Vertical ? (r.Height > 0f ? (local.Y - r.Y) / r.Height : 0f) : (r.Width > 0f ? (local.X - r.X) / r.Width : 0f);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }
}

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A bar with a handle whose position is a value from 0 to 1 and whose length shows the visible share.</summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler, IImmediateDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private Vector2 _grabOffset;

    public RectTransform? HandleRect;
    public ScrollbarDirection Direction = ScrollbarDirection.BottomToTop;

    [Transient]
    public UIEvent<float> OnValueChanged = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The handle's length as a share of the bar, 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        float v = Math.Clamp(value, 0f, 1f);
        if (v == _value)
        {
            UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public void UpdateVisuals()
    {
        if (HandleRect is null || HandleRect.IsDestroyed) return;
        float start = _value * (1f - _size);
        if (Reversed) start = 1f - _size - start;
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (Vertical)
        {
            min.Y = start;
            max.Y = start + _size;
        }
        else
        {
            min.X = start;
            max.X = start + _size;
        }
        HandleRect.AnchorMin = min;
        HandleRect.AnchorMax = max;
    }

    private RectTransform? Track => HandleRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || HandleRect is null || !HandleRect.IsLaidOut) return;
        // Grabbing the handle keeps the grab point under the pointer; pressing the track centres the handle there.
        _grabOffset = HandleRect.ContainsScreenPoint(e.Position) ? HandleRect.ScreenToLocal(e.Position) - HandleRect.Rect.Center : Vector2.Zero;
        if (_grabOffset == Vector2.Zero) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        RectTransform? track = Track;
        if (track is null || !track.IsLaidOut) return;
        Vector2 local = track.ScreenToLocal(screen) - _grabOffset;
        UiRect r = track.Rect;
        float length = Vertical ? r.Height : r.Width;
        float free = length * (1f - _size);
        if (!(free > 0f)) return;
        float along = (Vertical ? local.Y - r.Y : local.X - r.X) - (length * _size * 0.5f);
        float t = Math.Clamp(along / free, 0f, 1f);
        Value = Reversed ? 1f - t : t;
    }
}
