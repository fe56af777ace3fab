using System.Text;

namespace Ricochet.Engine.Storage;

/// <summary>
/// Replaces a file in one step: the text goes to a temporary file beside it, is flushed to the disk and renamed over
/// the target, so a reader (or the next launch after a crash) sees the old content or the new, never a mix.
/// </summary>
public static class AtomicFile
{
    public static bool TryWrite(string path, string text, out string error)
    {
        error = "";
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The next write replaces a leftover temporary file.
            }
            return false;
        }
    }
}
