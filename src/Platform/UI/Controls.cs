using Brindle.Platform.Core;
using Brindle.Platform.Input;
using Brindle.Platform.Scene;

namespace Brindle.Platform.UI;

/// <summary>
/// A clickable button. While pressed its target graphic (the graphic on the same object unless
/// set) is tinted with <see cref="PressedColor"/>; when not interactable, with <see cref="DisabledColor"/>.
/// Only the left (primary) button presses and clicks it.
/// </summary>
public class UIButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _interactable = true;

    public UIEvent OnClick { get; private set; } = new();
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; private set; }

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) IsPressed = false; ApplyTint(); }
    }

    /// <summary>Interactable itself and not switched off by an enclosing <see cref="CanvasGroup"/>.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled) return false;
        for (var g = GameObject; g != null; g = g.Parent)
        {
            var group = g.GetComponent<CanvasGroup>();
            if (group != null && group.IsActiveAndEnabled && !group.Interactable) return false;
        }
        return true;
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable() { IsPressed = false; ApplyTint(); }

    public void OnPointerDown(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        IsPressed = true;
        ApplyTint();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.Button != PointerButton.Left) return;
        IsPressed = false;
        ApplyTint();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        OnClick.Invoke();
    }

    private void ApplyTint()
    {
        var g = TargetGraphic ?? GameObject?.GetComponent<Graphic>();
        if (g == null) return;
        g.Tint = !_interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }

    protected override Component Clone()
    {
        var copy = (UIButton)base.Clone();
        copy.OnClick = new UIEvent();
        copy.IsPressed = false;
        return copy;
    }
}

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/>; the fill image shows it.</summary>
public class UISlider : Component
{
    private float _value;

    public float MinValue = 0f;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public bool Interactable = true;
    public UIImage? Fill;

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        float v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        if (Fill != null) Fill.FillAmount = NormalizedValue;
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable() { if (Fill != null) Fill.FillAmount = NormalizedValue; }

    protected override Component Clone()
    {
        var copy = (UISlider)base.Clone();
        copy.OnValueChanged = new UIEvent<float>();
        return copy;
    }
}

public enum LayoutAxis { Horizontal, Vertical }

public enum LayoutAlignment { Start, Center, End }

/// <summary>
/// Lines up the active children with a rect transform along one axis, each at its own size,
/// from the top-left (horizontal: left to right; vertical: top to bottom). Runs in LateUpdate
/// and whenever <see cref="Apply"/> is called.
/// </summary>
public abstract class LayoutGroup : Component
{
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    public float Spacing;

    /// <summary>Placement across the axis.</summary>
    public LayoutAlignment ChildAlignment = LayoutAlignment.Start;

    protected abstract LayoutAxis Axis { get; }

    protected internal override void LateUpdate() => Apply();

    public void Apply()
    {
        if (Transform is not RectTransform self) return;
        var rect = self.WorldRect;
        float cursor = 0;
        float innerW = rect.Width - PaddingLeft - PaddingRight;
        float innerH = rect.Height - PaddingTop - PaddingBottom;
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.Transform is not RectTransform rt) continue;
            rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0, 1);
            var size = rt.SizeDelta;
            float x, y; // top-left corner relative to the parent's top-left, y down
            if (Axis == LayoutAxis.Horizontal)
            {
                x = PaddingLeft + cursor;
                y = PaddingTop + Cross(innerH, size.Y);
                cursor += size.X + Spacing;
            }
            else
            {
                x = PaddingLeft + Cross(innerW, size.X);
                y = PaddingTop + cursor;
                cursor += size.Y + Spacing;
            }
            rt.AnchoredPosition = new System.Numerics.Vector2(x + size.X * rt.Pivot.X, -(y + size.Y * (1 - rt.Pivot.Y)));
        }
    }

    private float Cross(float inner, float size) => ChildAlignment switch
    {
        LayoutAlignment.Center => (inner - size) / 2,
        LayoutAlignment.End => inner - size,
        _ => 0,
    };
}

public class HorizontalLayoutGroup : LayoutGroup
{
    protected override LayoutAxis Axis => LayoutAxis.Horizontal;
}

public class VerticalLayoutGroup : LayoutGroup
{
    protected override LayoutAxis Axis => LayoutAxis.Vertical;
}
