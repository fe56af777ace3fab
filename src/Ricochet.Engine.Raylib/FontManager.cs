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

    /// <summary>
    /// A font manager whose system font is the answer of <paramref name="latinPath"/>, a lookup of
    /// <see cref="LatinPattern"/> started earlier (see <see cref="FindLatin"/>), so that fontconfig runs beside the
    /// window's creation instead of after it.
    /// </summary>
    public FontManager(ILog log, Task<string?> latinPath)
    {
        _log = log;
        for (var c = 32; c < 127; c++) _codepoints.Add(c);
        for (var c = 160; c < 256; c++) _codepoints.Add(c);
        _codepoints.Add(0x2026);
        _codepoints.Add(0x00D7);
        _latinPath = latinPath.GetAwaiter().GetResult();
        if (_latinPath == null) _log.Warning("[Font] no system font found; using the built-in font.");
    }

    public const string LatinPattern = "sans-serif";

    /// <summary>Starts looking up the system font on the thread pool (fontconfig runs as a process of its own).</summary>
    public static Task<string?> FindLatin(ILog log) => Task.Run(() => FontLocator.Match(LatinPattern, log));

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
        if (path == null) return;
        var data = FontLocator.LoadFace(path, _log);
        if (data == null) return;
        var codepoints = _codepoints.ToArray();
        if (Rasterise(data, codepoints) is not { } font)
        {
            _log.Warning($"[Font] {Path.GetFileName(path)} could not be loaded; using the built-in font.");
            return;
        }
        if (_loaded) Raylib_cs.Raylib.UnloadFont(_font);
        _font = font;
        _loaded = true;
        Version++;
    }

    /// <summary>
    /// The font of <paramref name="codepoints"/> from the face <paramref name="data"/>: glyphs rasterised and packed
    /// into an atlas by raylib (its usual padding), the atlas uploaded with mipmaps made on the CPU. Null when the face
    /// cannot be read.
    /// </summary>
    private static unsafe Font? Rasterise(byte[] data, int[] codepoints)
    {
        const int padding = 4;
        GlyphInfo* glyphs;
        fixed (byte* face = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib_cs.Raylib.LoadFontData(face, data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, padding, 0);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = MipmappedTexture.Load(atlas),
        };
        Raylib_cs.Raylib.UnloadImage(atlas);
        if (font.Texture.Id != 0) return font;
        Raylib_cs.Raylib.UnloadFont(font);
        return null;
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
        if (_loaded) Raylib_cs.Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
