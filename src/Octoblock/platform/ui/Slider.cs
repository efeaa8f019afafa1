/*
 * Keeps a value between its limits and mirrors it into the anchors of fill and handle, with
 * touches from SetFromPoint passing through the same Value setter as code does.
 */
using System.Numerics;

namespace Octoblock.Platform;

/// <summary>A slider from min to max; its fill and handle follow the value.</summary>
public sealed class Slider : Component
{
    public readonly float MinValue, MaxValue = 1;
    float value;
    public bool Interactable = true;
    public RectXf? FillRect;
    public RectXf? HandleRect;
    public readonly List<Action<float>> OnValueChanged = new(1);
    /// <summary>How far left and right move the slider while it has the keyboard focus.</summary>
    public readonly float KeyStep = 0.1f;

    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(value, MinValue, MaxValue);
            // An unchanged value still refreshes the layout, which places a fill or handle
            // assigned since the last one, but listeners stay silent.
            if (v == this.value) { Layout(); return; }
            this.value = v;
            Layout();
            for (int i = 0; i < OnValueChanged.Count; i++) OnValueChanged[i](v);
        }
    }

    /// <summary>
    /// An empty range gives 0 instead of dividing by zero.
    /// </summary>
    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0;

    protected internal override void OnCreate() => Layout();

    void Layout()
    {
        float n = NormalizedValue;
        if (FillRect != null) { FillRect.AnchorMin = new Vector2(0, 0); FillRect.AnchorMax = new Vector2(n, 1); }
        if (HandleRect != null) { HandleRect.AnchorMin = new Vector2(n, 0); HandleRect.AnchorMax = new Vector2(n, 1); }
    }

    internal void SetFromPoint(Vector2 canvasPoint)
    {
        var r = Obj.Rect;
        if (r == null) return;
        var local = Obj.InverseTransformPoint(new Vector3(canvasPoint, 0));
        var lr = r.LocalRect;
        // The share of the width left of the point: a local X of 50 in a rectangle from -100, 200
        // wide, gives 0.75. Points outside stick to the nearer end.
        float t = lr.Width > 0 ? Mathf.Clamp01((local.X - lr.X) / lr.Width) : 0;
        Value = MinValue + t * (MaxValue - MinValue);
    }
}
