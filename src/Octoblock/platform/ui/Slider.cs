using System.Numerics;

namespace Octoblock.Platform;

/// <summary>A slider from min to max; its fill and handle follow the value.</summary>
public sealed class Slider : Component
{
    public float minValue, maxValue = 1;
    float _value;
    public bool interactable = true;
    public RectXf? fillRect;
    public RectXf? handleRect;
    public readonly List<Action<float>> onValueChanged = new(1);
    /// <summary>How far left and right move the slider while it has the keyboard focus.</summary>
    public float keyStep = 0.1f;

    public float value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, minValue, maxValue);
            if (v == _value) { Layout(); return; }
            _value = v;
            Layout();
            for (int i = 0; i < onValueChanged.Count; i++) onValueChanged[i](v);
        }
    }

    public float normalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0;

    protected internal override void OnCreate() => Layout();

    void Layout()
    {
        float n = normalizedValue;
        if (fillRect != null) { fillRect.anchorMin = new Vector2(0, 0); fillRect.anchorMax = new Vector2(n, 1); }
        if (handleRect != null) { handleRect.anchorMin = new Vector2(n, 0); handleRect.anchorMax = new Vector2(n, 1); }
    }

    internal void SetFromPoint(Vector2 canvasPoint)
    {
        var r = obj.rect;
        if (r == null) return;
        var local = obj.InverseTransformPoint(new Vector3(canvasPoint, 0));
        var lr = r.localRect;
        float t = lr.width > 0 ? Mathf.Clamp01((local.X - lr.x) / lr.width) : 0;
        value = minValue + t * (maxValue - minValue);
    }
}
