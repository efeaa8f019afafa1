namespace Octoblock.Platform;

/// <summary>A group of interface elements sharing an alpha and whether they take touches.</summary>
public sealed class UIGroup : Component, IAlpha
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}
