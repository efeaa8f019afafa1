namespace Octoblock.Platform;

/// <summary>A group of interface elements sharing an alpha and whether they take touches.</summary>
public sealed class UIGroup : Component, IAlpha
{
    public float alpha { get; set; } = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
