namespace Octoblock.Tests;

/// <summary>A fresh folder under the system's temp folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public readonly string Path;
    readonly string root;

    public TempDir() : this("") { }

    /// <summary>A folder as deep under the fresh one as <paramref name="below"/> says (a long path, for one).</summary>
    public TempDir(string below)
    {
        root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "octoblock-test-" + Guid.NewGuid().ToString("N")[..12]);
        Path = below == "" ? root : System.IO.Path.Combine(root, below);
        Directory.CreateDirectory(Path);
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
