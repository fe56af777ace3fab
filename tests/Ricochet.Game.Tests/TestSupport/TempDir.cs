/*
 * Creates a uniquely named directory under the system's temp path and deletes it with its contents
 * on Dispose, ignoring an IOException.
 */
namespace Ricochet.Game.Tests.TestSupport;

/// <summary>A fresh directory removed with the test.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ricochet-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
