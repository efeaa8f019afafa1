namespace Octoblock.Tests;

/// <summary>A fresh folder under the system's temp folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public readonly string path;
    readonly string root;

    public TempDir() : this("") { }

    /// <summary>A folder as deep under the fresh one as <paramref name="below"/> says (a long path, for one).</summary>
    public TempDir(string below)
    {
        root = Path.Combine(Path.GetTempPath(), "octoblock-test-" + Guid.NewGuid().ToString("N")[..12]);
        path = below == "" ? root : Path.Combine(root, below);
        Directory.CreateDirectory(path);
    }

    public string File(string name) => System.IO.Path.Combine(path, name);

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
