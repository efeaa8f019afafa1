namespace Octoblock.Platform;

/// <summary>Clips its children to its own rectangle.</summary>
public sealed class RectMask : Component { }
