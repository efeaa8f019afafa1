namespace Octoblock.Platform;

/// <summary>
/// A button: a press that ends inside it clicks. A button that is not interactable is drawn dimmed
/// and takes presses without clicking; <see cref="OnRefused"/> hears them, to say why.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable = true;
    /// <summary>A control that does not show itself as one (a hidden tap counter): drawn as it is, no pointing hand, no keyboard focus.</summary>
    public bool Secret;
    public readonly List<Action> OnClick = new(1);
    /// <summary>Heard when a press ends on the button while it is not interactable.</summary>
    public readonly List<Action> OnRefused = new(1);
    internal bool Pressed;
    public bool IsPressed => Pressed;

    public void AddListener(Action a) => OnClick.Add(a);

    /// <summary>How much of its strength a disabled button keeps.</summary>
    public const float DisabledAlpha = 0.4f;

    /// <summary>Drawn dimmed: shown, enabled, not interactable and not a secret.</summary>
    public bool LooksDisabled => !Interactable && !Secret && IsActiveAndEnabled;

    internal void Refuse()
    {
        for (int i = 0; i < OnRefused.Count; i++)
        {
            try { OnRefused[i](); }
            catch (Exception e) { Engine.Log.Error($"button {Obj.Name} failed: {e}"); }
        }
    }

    /// <summary>Clicks the button as a finger would.</summary>
    public void Click()
    {
        if (!Interactable) return;
        for (int i = 0; i < OnClick.Count; i++)
        {
            try { OnClick[i](); }
            catch (Exception e) { Engine.Log.Error($"button {Obj.Name} failed: {e}"); }
        }
    }
}
