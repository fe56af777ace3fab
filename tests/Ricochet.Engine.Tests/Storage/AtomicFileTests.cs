/*
 * Checks that AtomicFile.TryWrite either replaces a file completely or leaves it alone. The tests
 * rely on the temporary file being the target path plus ".tmp", and place a directory or a stale
 * file there to disturb the write.
 */
using Ricochet.Engine.Storage;

namespace Ricochet.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_write_replaces_the_file_creating_its_folder_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_dir.Path, "Stage", "data.json");
        Assert.True(AtomicFile.TryWrite(path, "first", out _));
        Assert.True(AtomicFile.TryWrite(path, "second é", out var error), error);
        Assert.Equal("second é", File.ReadAllText(path));
        Assert.Equal(new[] { "data.json" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        // Compares raw bytes because File.ReadAllText removes a byte-order mark, so the text check
        // above could not notice one.
        Assert.False(File.ReadAllBytes(path).AsSpan().StartsWith("\uFEFF"u8), "no byte-order mark");
    }

    [Fact]
    public void A_write_that_cannot_finish_leaves_the_earlier_content_whole()
    {
        var path = _dir.Combine("data.json");
        File.WriteAllText(path, "earlier");
        // A directory where the temporary file must go makes the write fail before the target is touched.
        Directory.CreateDirectory(path + ".tmp");
        Assert.False(AtomicFile.TryWrite(path, "new", out var error));
        // Failure is reported through the return value and the error text, not by an exception.
        Assert.NotEmpty(error);
        Assert.Equal("earlier", File.ReadAllText(path));
    }

    [Fact]
    public void A_temporary_file_left_by_an_interrupted_write_does_not_disturb_the_next()
    {
        var path = _dir.Combine("data.json");
        // The stale file sits exactly where the next write puts its own, so it has to be
        // overwritten and then moved away.
        File.WriteAllText(path + ".tmp", "half a wri");
        Assert.True(AtomicFile.TryWrite(path, "whole", out _));
        Assert.Equal("whole", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
    }
}
