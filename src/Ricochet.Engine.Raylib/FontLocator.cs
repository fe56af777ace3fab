/*
 * Locates font files by running fontconfig's command-line tools, and loads font bytes in a form
 * raylib can use. Match asks for the best file for a pattern, HasLanguage asks whether any font
 * covers a language, and LoadFace reads a file and unpacks it if it is a collection. The class
 * keeps no state. Exceptions are logged as warnings and turned into null or false, so callers must
 * handle those results.
 */
using System.Diagnostics;
using Ricochet.Engine.Diagnostics;

namespace Ricochet.Engine.Raylib;

/// <summary>Finds system fonts through fontconfig and turns font collections (.ttc) into a single font raylib can read.</summary>
internal static class FontLocator
{
    /// <summary>The file fontconfig picks for <paramref name="pattern"/>, or null.</summary>
    public static string? Match(string pattern, ILog log)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            // The output is drained before waiting, because a child blocked on a full pipe would
            // not exit.
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) return null;
            // A path is returned only if the tool succeeded and the file it named exists.
            return p.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception e)
        {
            log.Warning($"[Font] fontconfig is not available ({e.Message}); using the built-in font.");
            return null;
        }
    }

    /// <summary>Whether fontconfig lists any font that covers <paramref name="language"/> (an ISO 639-1 code).</summary>
    public static bool HasLanguage(string language, ILog log)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-list", new[] { ":lang=" + language, "file" })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return false;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) return false;
            return p.ExitCode == 0 && output.Trim().Length > 0;
        }
        catch (Exception e)
        {
            log.Warning($"[Font] fontconfig is not available ({e.Message}).");
            return false;
        }
    }

    /// <summary>The bytes of a TrueType/OpenType font: the file itself, or the first face of a collection.</summary>
    public static byte[]? LoadFace(string path, ILog log)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            // The tag "ttcf" marks a collection. The length check covers the tag and the face
            // count at byte 8; any other data is returned unchanged.
            if (data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f') return ExtractFirstFace(data);
            return data;
        }
        catch (Exception e)
        {
            log.Warning($"[Font] cannot read {Path.GetFileName(path)}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Rebuilds the first face as a standalone font: its header and table directory, then its
    /// tables packed one after another. Returns null when the collection has no faces or a range
    /// check fails.
    /// </summary>
    private static byte[]? ExtractFirstFace(byte[] ttc)
    {
        var count = ReadU32(ttc, 8);
        if (count == 0 || ttc.Length < 16) return null;
        var offset = (int)ReadU32(ttc, 12);
        if (offset + 12 > ttc.Length) return null;
        var tables = ReadU16(ttc, offset + 4);
        // A face has a 12-byte header and 16 bytes per table record, so 10 tables give 172 bytes.
        var headerLength = 12 + 16 * tables;
        if (offset + headerLength > ttc.Length) return null;
        var total = headerLength;
        for (var i = 0; i < tables; i++)
        {
            var length = (int)ReadU32(ttc, offset + 12 + 16 * i + 12);
            // Each table is padded to a multiple of 4, so 5 becomes 8 and 8 stays 8. The copy loop
            // must round the same way or it would not match this total.
            total += (length + 3) & ~3;
        }
        var face = new byte[total];
        Array.Copy(ttc, offset, face, 0, headerLength);
        var at = headerLength;
        for (var i = 0; i < tables; i++)
        {
            var record = offset + 12 + 16 * i;
            var tableOffset = (int)ReadU32(ttc, record + 8);
            var length = (int)ReadU32(ttc, record + 12);
            if (tableOffset < 0 || tableOffset + length > ttc.Length) return null;
            Array.Copy(ttc, tableOffset, face, at, length);
            // Table offsets in a collection count from the start of the whole file, so each copied
            // record is pointed at the table's new place. Its tag, checksum and length stay as
            // copied.
            WriteU32(face, 12 + 16 * i + 8, (uint)at);
            at += (length + 3) & ~3;
        }
        return face;
    }

    /// <summary>
    /// Font files store numbers with the high byte first, whatever the machine's own order.
    /// </summary>
    private static uint ReadU32(byte[] b, int i) => (uint)(b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3]);
    private static int ReadU16(byte[] b, int i) => b[i] << 8 | b[i + 1];

    private static void WriteU32(byte[] b, int i, uint v)
    {
        b[i] = (byte)(v >> 24);
        b[i + 1] = (byte)(v >> 16);
        b[i + 2] = (byte)(v >> 8);
        b[i + 3] = (byte)v;
    }
}
