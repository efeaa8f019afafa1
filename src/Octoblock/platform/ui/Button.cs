namespace Octoblock.Platform;

/// <summary>
/// A button: a press that ends inside it clicks. A button that is not interactable is drawn dimmed
/// and takes presses without clicking; <see cref="onRefused"/> hears them, to say why.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;
    /// <summary>A control that does not show itself as one (a hidden tap counter): drawn as it is, no pointing hand, no keyboard focus.</summary>
    public bool secret;
    public readonly List<Action> onClick = new(1);
    /// <summary>Heard when a press ends on the button while it is not interactable.</summary>
    public readonly List<Action> onRefused = new(1);
    internal bool pressed;
    public bool isPressed => pressed;

    public void AddListener(Action a) => onClick.Add(a);

    /// <summary>How much of its strength a disabled button keeps.</summary>
    public const float DisabledAlpha = 0.4f;

    /// <summary>Drawn dimmed: shown, enabled, not interactable and not a secret.</summary>
    public bool looksDisabled => !interactable && !secret && isActiveAndEnabled;

    internal void Refuse()
    {
        for (int i = 0; i < onRefused.Count; i++)
        {
            try { onRefused[i](); }
            catch (Exception e) { engine.log.Error($"button {obj.name} failed: {e}"); }
        }
    }

    /// <summary>Clicks the button as a finger would.</summary>
    public void Click()
    {
        if (!interactable) return;
        for (int i = 0; i < onClick.Count; i++)
        {
            try { onClick[i](); }
            catch (Exception e) { engine.log.Error($"button {obj.name} failed: {e}"); }
        }
    }
}
