/*
 * Creates a uniquely named folder on construction and deletes it with its contents on disposal.
 * I/O and access errors during deletion are swallowed, so a file still held open cannot fail a
 * test.
 */
namespace Octoblock.Tests;

/// <summary>A fresh folder under the system's temp folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public readonly string path;

    public TempDir()
    {
        path = Path.Combine(Path.GetTempPath(), "octoblock-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(path);
    }

    public string File(string name) => System.IO.Path.Combine(path, name);

    public void Dispose()
    {
        try { Directory.Delete(path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
