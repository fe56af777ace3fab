namespace Ricochet.Engine.Storage;

/// <summary>
/// Replaces a file in one step with UTF-8 text (see <see cref="DataFile.WriteAtomically"/>): the next launch after a
/// crash or a power loss sees the old content or the new, never a mix.
/// </summary>
public static class AtomicFile
{
    public static bool TryWrite(string path, string text, out string error)
    {
        error = "";
        try
        {
            DataFile.WriteTextAtomically(path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }
}
