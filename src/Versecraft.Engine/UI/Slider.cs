namespace Versecraft.Engine.UI;

/// <summary>A UI slider with a value between a minimum and a maximum.</summary>
public sealed class Slider : Component
{
    public float MinValue;
    public float MaxValue = 1;
    [Designer] private float _value;

    public bool Interactable = true;

    /// <summary>Raised with the new value when it changes.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>Raised when the pointer goes down on the slider (scrubbing starts), before the value follows it.</summary>
    public event Action<Slider>? PointerDown;

    /// <summary>Raised when the press that began on the slider ends, wherever the pointer is then.</summary>
    public event Action<Slider>? PointerUp;

    /// <summary>The slider is held (being scrubbed).</summary>
    public bool IsHeld { get; private set; }

    internal void Press()
    {
        IsHeld = true;
        PointerDown?.Invoke(this);
    }

    internal void Release()
    {
        IsHeld = false;
        PointerUp?.Invoke(this);
    }

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
            if (v == _value)
            {
                return;
            }
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) =>
        _value = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));

    /// <summary>Where the value sits between minimum and maximum, 0 to 1.</summary>
    public float NormalizedValue => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
}
