using System.Globalization;
using System.Text;
using System.Text.Unicode;
using Ricochet.Engine.Diagnostics;

namespace Ricochet.Engine.Storage;

/// <summary>What a read of a data file found.</summary>
public enum DataFileStatus
{
    /// <summary>The file was read and decoded (and, with a parser, parsed).</summary>
    Read,

    /// <summary>There is no such file: not a fault, the caller's default applies.</summary>
    Missing,

    /// <summary>The file could not be opened or read (permissions, I/O error, not a regular file): it may be
    /// fine, so it is left alone and never saved over.</summary>
    Unreadable,

    /// <summary>The file was read but its content is unusable (too large, not UTF-8, rejected by the parser).</summary>
    Damaged,
}

/// <summary>Who put a data file where it is, which decides whether a damaged one may be moved.</summary>
public enum DataFileOwner
{
    /// <summary>Saved or cached by the game under the data directory: a damaged file is set aside.</summary>
    Game,

    /// <summary>Shipped with the game: never moved, only reported.</summary>
    Shipped,
}

/// <summary>Parses a decoded text; false with a reason when the text is unusable.</summary>
public delegate bool DataFileParser<T>(string text, out T value, out string error);

/// <summary>
/// The one guarded way to read saved, cached, downloaded and shipped data files, and to replace saved ones.
/// </summary>
/// <remarks>
/// <para><b>Reading.</b> A path is read only when it names a regular file (a FIFO, a device or a directory in its
/// place is refused without being opened, so nothing can block) of at most the given size. The bytes must be UTF-8;
/// a leading byte-order mark is dropped. Nothing here throws for a bad file: every outcome is a
/// <see cref="DataFileStatus"/> with a reason.</para>
/// <para><b>Loading.</b> <see cref="TryLoad"/> adds the parser and the policy: any failure is logged once with the
/// path, the reason and what is used instead; a damaged file the game owns is renamed to
/// <c>&lt;file&gt;.corrupt-&lt;UTC time&gt;</c> beside it (never over an earlier one), so the next save starts clean
/// and the damaged data is kept for a person to look at.</para>
/// <para><b>Writing.</b> <see cref="WriteAtomically"/> writes <c>&lt;file&gt;.tmp</c>, flushes it to the disk,
/// renames it over the file and syncs the directory: after a crash or a power loss the file holds the old content
/// or the new, never a mix, and a completed write is not lost.</para>
/// </remarks>
public static class DataFile
{
    /// <summary>Size limit of a data file unless the caller gives its own: far above any file the game writes.</summary>
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    /// <summary>Suffix of the temporary file of <see cref="WriteAtomically"/>.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>What a set-aside file's name adds to the original name, before the time stamp.</summary>
    public const string CorruptInfix = ".corrupt-";

    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly UTF8Encoding TolerantUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>
    /// Reads the bytes of a regular file of at most <paramref name="maxBytes"/> bytes and checks they are UTF-8;
    /// <paramref name="data"/> excludes a leading byte-order mark.
    /// </summary>
    public static DataFileStatus ReadBytes(string path, long maxBytes, out ReadOnlyMemory<byte> data, out string reason) =>
        ReadChecked(path, maxBytes, requireUtf8: true, out data, out reason);

    private static DataFileStatus ReadChecked(string path, long maxBytes, bool requireUtf8, out ReadOnlyMemory<byte> data, out string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        data = ReadOnlyMemory<byte>.Empty;
        reason = "";
        switch (Posix.Stat(path, out long size, out string statError))
        {
            case Posix.Kind.Missing:
                reason = "no such file";
                return DataFileStatus.Missing;
            case Posix.Kind.RegularFile:
                if (size > maxBytes)
                {
                    reason = $"it is {size} bytes, over the limit of {maxBytes}";
                    return DataFileStatus.Damaged;
                }
                break;
            case Posix.Kind.Unknown:
                // Not Linux, or the kernel would not say: opening the file below reports what is wrong.
                _ = statError;
                break;
            case var kind:
                reason = $"it is a {Describe(kind)}, not a regular file";
                return DataFileStatus.Unreadable;
        }

        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            // Read one byte past the limit so a file that grew since the check is still caught.
            var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > maxBytes)
                {
                    reason = $"it is over the limit of {maxBytes} bytes";
                    return DataFileStatus.Damaged;
                }
            }
            bytes = buffer.ToArray();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            reason = "no such file";
            return DataFileStatus.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = e.Message;
            return DataFileStatus.Unreadable;
        }

        ReadOnlyMemory<byte> body = bytes.AsSpan().StartsWith(ByteOrderMark) ? bytes.AsMemory(ByteOrderMark.Length) : bytes;
        if (requireUtf8 && !Utf8.IsValid(body.Span))
        {
            reason = $"not valid UTF-8 (first bad byte at offset {FirstInvalidUtf8(body.Span) + (bytes.Length - body.Length)})";
            return DataFileStatus.Damaged;
        }
        data = body;
        return DataFileStatus.Read;
    }

    /// <summary>Reads a regular file of at most <paramref name="maxBytes"/> bytes as UTF-8 text (see <see cref="ReadBytes"/>).</summary>
    public static DataFileStatus ReadText(string path, long maxBytes, out string text, out string reason) =>
        ReadText(path, maxBytes, replaceInvalid: false, out text, out reason);

    /// <summary>
    /// <see cref="ReadText(string, long, out string, out string)"/>; with <paramref name="replaceInvalid"/> bytes that are
    /// not UTF-8 become U+FFFD instead of making the file damaged (for files read line by line, where a torn write
    /// spoils only its own line).
    /// </summary>
    public static DataFileStatus ReadText(string path, long maxBytes, bool replaceInvalid, out string text, out string reason)
    {
        DataFileStatus status = ReadChecked(path, maxBytes, requireUtf8: !replaceInvalid, out ReadOnlyMemory<byte> data, out reason);
        text = status == DataFileStatus.Read ? (replaceInvalid ? TolerantUtf8 : StrictUtf8).GetString(data.Span) : "";
        return status;
    }

    /// <summary>
    /// Reads and parses a data file under the policy of the class remarks. True with the parsed value; false when
    /// the caller's fallback applies (described by <paramref name="fallback"/>, "using the built-in list" for
    /// instance), after a log line for anything but a missing file.
    /// </summary>
    public static bool TryLoad<T>(string path, DataFileOwner owner, ILog log, string logPrefix, string fallback, DataFileParser<T> parse, out T value, long maxBytes = DefaultMaxBytes) =>
        Load(path, owner, log, logPrefix, fallback, parse, out value, maxBytes, TimeProvider.System) == DataFileStatus.Read;

    /// <summary><see cref="TryLoad"/> that also tells what it found.</summary>
    public static DataFileStatus Load<T>(string path, DataFileOwner owner, ILog log, string logPrefix, string fallback, DataFileParser<T> parse, out T value, long maxBytes, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(parse);
        value = default!;
        DataFileStatus status = ReadText(path, maxBytes, out string text, out string reason);
        if (status == DataFileStatus.Missing) return status;
        if (status == DataFileStatus.Read)
        {
            try
            {
                if (parse(text, out value, out string error)) return DataFileStatus.Read;
                reason = error;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                reason = $"{e.GetType().Name}: {e.Message}";
            }
            value = default!;
            status = DataFileStatus.Damaged;
        }

        if (status == DataFileStatus.Unreadable)
        {
            Report(log, owner, $"{logPrefix}{path} cannot be read: {reason}; {fallback}");
        }
        else if (owner == DataFileOwner.Game)
        {
            string? target = SetAside(path, clock, out string moveError);
            log.Warning(target != null
                ? $"{logPrefix}{path} is damaged ({reason}); moved it to {target}; {fallback}"
                : $"{logPrefix}{path} is damaged ({reason}) and could not be moved aside ({moveError}); {fallback}");
        }
        else
        {
            Report(log, owner, $"{logPrefix}{path} is damaged ({reason}); {fallback}");
        }
        return status;
    }

    /// <summary>
    /// Renames a damaged file to <c>&lt;file&gt;.corrupt-&lt;UTC time&gt;</c> (with a counter when that name is
    /// taken). Returns the new path, or null with the reason when the file could not be moved.
    /// </summary>
    public static string? SetAside(string path, TimeProvider clock, out string error)
    {
        ArgumentNullException.ThrowIfNull(clock);
        error = "";
        string stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = path + CorruptInfix + stamp;
        string target = baseName;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                // Without overwrite the move fails rather than replace an earlier damaged file.
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (attempt < 100 && Path.Exists(target))
            {
                target = $"{baseName}-{attempt}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                return null;
            }
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> writes (see the class remarks), creating
    /// its directory. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot;
    /// the file is then unchanged and no temporary file is left.
    /// </summary>
    public static void WriteAtomically(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        string full = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(full)!;
        string temp = full + TempSuffix;
        try
        {
            Directory.CreateDirectory(directory);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            // The rename replaces the file in one step: readers see the old file or the new one, never a mix.
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
        // The rename lives in the directory: until that is on the disk, a power loss can bring the old file back.
        // The new content is in place either way, so a failed sync is not a failed write.
        _ = Posix.TrySyncDirectory(directory, out _);
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte-order mark (an unpaired surrogate becomes U+FFFD), atomically.</summary>
    public static void WriteTextAtomically(string path, string text) =>
        WriteAtomically(path, stream => stream.Write(TolerantUtf8.GetBytes(text)));

    private static void Report(ILog log, DataFileOwner owner, string message)
    {
        // A shipped file that cannot be used means a broken installation; the player's own files only warn.
        if (owner == DataFileOwner.Shipped) log.Error(message);
        else log.Warning(message);
    }

    private static int FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        int offset = 0;
        while (offset < bytes.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(bytes[offset..], out _, out int consumed) != System.Buffers.OperationStatus.Done) return offset;
            offset += consumed;
        }
        return offset;
    }

    private static string Describe(Posix.Kind kind) => kind switch
    {
        Posix.Kind.Directory => "directory",
        Posix.Kind.Fifo => "named pipe",
        Posix.Kind.CharacterDevice => "character device",
        Posix.Kind.BlockDevice => "block device",
        Posix.Kind.Socket => "socket",
        _ => "special file",
    };
}
