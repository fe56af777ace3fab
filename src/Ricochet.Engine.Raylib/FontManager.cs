using System.Numerics;
using Raylib_cs;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.UI;

namespace Ricochet.Engine.Raylib;

/// <summary>
/// The font of the labels: a clean sans-serif found by fontconfig (a Japanese-capable one once Japanese text
/// appears), rasterised with exactly the glyphs the game shows (ASCII, Latin-1 and every character of the labels
/// seen so far; it reloads when new characters appear). Falls back to raylib's built-in font.
/// </summary>
internal sealed class FontManager : ITextMeasurer, IDisposable
{
    private const int BaseSize = 64;
    private readonly ILog _log;
    private readonly HashSet<int> _codepoints = new();
    private string? _latinPath;
    private string? _cjkPath;
    private bool _cjkSearched;
    private bool _needsCjk;
    private bool _dirty = true;
    private bool _loaded;
    private Font _font;

    private PreparedAtlas? _prepared;

    /// <summary>
    /// A font manager whose system font is the answer of <paramref name="latin"/>, a lookup of
    /// <see cref="LatinPattern"/> started earlier (see <see cref="FindLatin"/>), so that fontconfig runs and the first
    /// atlas is made beside the window's creation instead of after it.
    /// </summary>
    public FontManager(ILog log, Task<LatinFont> latin)
    {
        _log = log;
        foreach (var c in StartingCodepoints()) _codepoints.Add(c);
        var found = latin.GetAwaiter().GetResult();
        _latinPath = found.Path;
        _prepared = found.Atlas;
        if (_latinPath == null) _log.Warning("[Font] no system font found; using the built-in font.");
    }

    public const string LatinPattern = "sans-serif";

    /// <summary>The glyphs every atlas has: ASCII, Latin-1, the ellipsis and the multiplication sign.</summary>
    private static IEnumerable<int> StartingCodepoints()
    {
        for (var c = 32; c < 127; c++) yield return c;
        for (var c = 160; c < 256; c++) yield return c;
        yield return 0x2026;
        yield return 0x00D7;
    }

    /// <summary>The system font fontconfig names for <see cref="LatinPattern"/>, and its first atlas when it could be made.</summary>
    public sealed record LatinFont(string? Path, PreparedAtlas? Atlas);

    /// <summary>
    /// Starts looking up the system font on the thread pool (fontconfig runs as a process of its own), then reads it
    /// and makes the atlas of the starting glyphs there too: only the atlas's upload is left for the first frame.
    /// </summary>
    public static Task<LatinFont> FindLatin(ILog log) => Task.Run(() =>
    {
        var path = FontLocator.Match(LatinPattern, log);
        if (path == null) return new LatinFont(null, null);
        var data = FontLocator.LoadFace(path, log);
        return new LatinFont(path, data == null ? null : PreparedAtlas.Make(path, data, StartingCodepoints().ToArray()));
    });

    public int Version { get; private set; } = 1;
    public Font Font => _loaded ? _font : Raylib_cs.Raylib.GetFontDefault();
    public string? FontPath => _needsCjk && _cjkPath != null ? _cjkPath : _latinPath;

    /// <summary>Makes sure the glyphs of <paramref name="text"/> will be in the font.</summary>
    public void Require(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length)
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp < 32 || !_codepoints.Add(cp)) continue;
            _dirty = true;
            if (TextLayout.IsWide((char)Math.Min(cp, 0xFFFF)) || cp >= 0x3000 && cp <= 0x30FF) _needsCjk = true;
        }
    }

    /// <summary>Reloads the font when new glyphs were required.</summary>
    public unsafe void Refresh()
    {
        if (!_dirty) return;
        _dirty = false;
        if (_needsCjk) FindCjk();
        var path = FontPath;
        var prepared = _prepared;
        _prepared = null;
        if (path == null)
        {
            prepared?.Dispose();
            return;
        }
        Font? font;
        if (prepared != null && prepared.Path == path && _codepoints.SetEquals(prepared.Codepoints))
        {
            font = prepared.Upload();
        }
        else
        {
            prepared?.Dispose();
            var data = FontLocator.LoadFace(path, _log);
            if (data == null) return;
            font = PreparedAtlas.Make(path, data, _codepoints.ToArray())?.Upload();
        }
        if (font is not { } loaded)
        {
            _log.Warning($"[Font] {Path.GetFileName(path)} could not be loaded; using the built-in font.");
            return;
        }
        if (_loaded) Raylib_cs.Raylib.UnloadFont(_font);
        _font = loaded;
        _loaded = true;
        Version++;
    }

    /// <summary>
    /// The glyphs of a face rasterised and packed into an atlas by raylib (its usual padding), with the atlas's mipmaps
    /// made: work of the processor alone, which may be done on any thread. <see cref="Upload"/> makes it a font, on the
    /// window's thread; an atlas not uploaded is disposed.
    /// </summary>
    internal sealed unsafe class PreparedAtlas : IDisposable
    {
        private const int Padding = 4;
        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        private readonly byte[] _levels;
        private readonly int _width;
        private readonly int _height;
        private readonly int _levelCount;
        private readonly PixelFormat _format;

        private PreparedAtlas(string path, int[] codepoints, GlyphInfo* glyphs, Rectangle* recs, byte[] levels, int width, int height, int levelCount, PixelFormat format)
        {
            Path = path;
            Codepoints = codepoints;
            _glyphs = glyphs;
            _recs = recs;
            _levels = levels;
            _width = width;
            _height = height;
            _levelCount = levelCount;
            _format = format;
        }

        public string Path { get; }
        public int[] Codepoints { get; }

        /// <summary>The atlas of <paramref name="codepoints"/> from the face <paramref name="data"/>; null when the face cannot be read.</summary>
        public static PreparedAtlas? Make(string path, byte[] data, int[] codepoints)
        {
            GlyphInfo* glyphs;
            fixed (byte* face = data)
            fixed (int* cps = codepoints)
                glyphs = Raylib_cs.Raylib.LoadFontData(face, data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Padding, 0);
            var bpp = MipmappedTexture.BytesPerPixel(atlas.Format);
            if (atlas.Data == null || bpp == 0 || atlas.Mipmaps != 1)
            {
                Raylib_cs.Raylib.UnloadImage(atlas);
                Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
                Raylib_cs.Raylib.MemFree(recs);
                return null;
            }
            var levels = MipmappedTexture.Chain(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * bpp), atlas.Width, atlas.Height, bpp, out var levelCount);
            var prepared = new PreparedAtlas(path, codepoints, glyphs, recs, levels, atlas.Width, atlas.Height, levelCount, atlas.Format);
            Raylib_cs.Raylib.UnloadImage(atlas);
            return prepared;
        }

        /// <summary>Uploads the atlas and answers the font, which then owns the glyphs; null when the upload failed.</summary>
        public Font? Upload()
        {
            var font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = Codepoints.Length,
                GlyphPadding = Padding,
                Glyphs = _glyphs,
                Recs = _recs,
                Texture = MipmappedTexture.Upload(_levels, _width, _height, _levelCount, _format),
            };
            _glyphs = null;
            _recs = null;
            if (font.Texture.Id != 0) return font;
            Raylib_cs.Raylib.UnloadFont(font);
            return null;
        }

        public void Dispose()
        {
            if (_glyphs != null) Raylib_cs.Raylib.UnloadFontData(_glyphs, Codepoints.Length);
            if (_recs != null) Raylib_cs.Raylib.MemFree(_recs);
            _glyphs = null;
            _recs = null;
        }
    }

    /// <summary>False for text with Japanese or other wide characters when no installed font covers Japanese.</summary>
    public bool CanDraw(string text)
    {
        foreach (var c in text)
        {
            if (!TextLayout.IsWide(c) && (c < 0x3000 || c > 0x30FF)) continue;
            FindCjk();
            return _cjkPath != null;
        }
        return true;
    }

    private void FindCjk()
    {
        if (_cjkSearched) return;
        _cjkSearched = true;
        _cjkPath = FontLocator.HasLanguage("ja", _log) ? FontLocator.Match("sans-serif:lang=ja", _log) : null;
        if (_cjkPath == null) _log.Warning("[Font] no installed font has Japanese glyphs (fonts-noto-cjk has them); Japanese labels fall back to English.");
    }

    public float Measure(string text, float fontSize, bool bold)
    {
        if (text.Length == 0) return 0f;
        var w = Raylib_cs.Raylib.MeasureTextEx(Font, text, fontSize, Spacing(fontSize)).X;
        return bold ? w + BoldOffset(fontSize) : w;
    }

    public float Spacing(float fontSize) => _loaded ? 0f : fontSize / 10f;
    public static float BoldOffset(float fontSize) => MathF.Max(1f, fontSize / 28f);

    public void Draw(string text, Vector2 topLeft, float size, Color colour, bool bold)
    {
        var f = Font;
        var spacing = Spacing(size);
        Raylib_cs.Raylib.DrawTextEx(f, text, topLeft, size, spacing, colour);
        if (bold) Raylib_cs.Raylib.DrawTextEx(f, text, topLeft + new Vector2(BoldOffset(size), 0f), size, spacing, colour);
    }

    public void Dispose()
    {
        _prepared?.Dispose();
        _prepared = null;
        if (_loaded) Raylib_cs.Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
