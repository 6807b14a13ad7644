// The font the UI draws with, rasterised for exactly the characters the game's texts use.
//
// Every text that may be shown is added with AddText (text widgets add theirs when assigned; loaders of
// localised tables may add whole tables up front). The atlas holds printable ASCII plus every character
// added; when characters were added since it was last built, the next draw rebuilds it once (so a new
// Chinese word costs one rebuild, not one per frame). The font file is a TrueType font or the first font
// of a collection (.ttc), read once (Preload may read it early, on any thread). AddText and Preload are
// thread-safe; building and drawing happen on the main thread in the window only (headless hosts never
// build it).
using System.Buffers.Binary;
using Platform.Diagnostics;
using Raylib_cs;

namespace Platform.Ui;

public static class FontAtlas
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private static readonly object Gate = new();
    private static readonly object FileGate = new();
    private static readonly HashSet<int> Wanted = [];
    private static bool _dirty = true;
    private static int[] _built = [];
    private static Font _font;
    private static bool _loaded;
    private static int _generation;
    private static byte[]? _fontBytes;
    private static string? _fontBytesPath;

    static FontAtlas()
    {
        for (var c = 32; c < 127; c++) Wanted.Add(c);
    }

    /// <summary>The font file (TrueType or a collection); a program may let its users choose another.</summary>
    public static string FontPath { get; set; } = DefaultFontPath;

    /// <summary>Pixel height the glyphs are rasterised at (drawn scaled from it).</summary>
    public static int GlyphSize { get; set; } = 48;

    /// <summary>Characters (code points) the atlas has or will have at its next build.</summary>
    public static int CodepointCount
    {
        get
        {
            lock (Gate) return Wanted.Count;
        }
    }

    public static void AddText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        lock (Gate)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value < 32) continue;
                if (Wanted.Add(rune.Value)) _dirty = true;
            }
        }
    }

    public static bool Covers(string text)
    {
        lock (Gate)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value >= 32 && !Wanted.Contains(rune.Value)) return false;
            }
            return true;
        }
    }

    /// <summary>Counts the atlas builds, so text laid out with one build is laid out again after the next.</summary>
    public static int Version { get; private set; }

    /// <summary>The code points of the atlas built last (sorted).</summary>
    public static IReadOnlyList<int> Built => _built;

    /// <summary>The font, rebuilt first when characters were added (main thread, window).</summary>
    internal static Font Get()
    {
        int[]? codepoints = null;
        lock (Gate)
        {
            // A font built in a window closed since then went with it (its texture id may name another one now).
            if (_loaded && _generation != Hosting.WindowHost.Generation) _loaded = false;
            if (_dirty || !_loaded)
            {
                codepoints = Wanted.Order().ToArray();
                _dirty = false;
            }
        }
        if (codepoints is not null) Build(codepoints);
        return _font;
    }

    internal static void Unload()
    {
        if (_loaded && _generation == Hosting.WindowHost.Generation) Raylib.UnloadFont(_font);
        _loaded = false;
        lock (Gate) _dirty = true;
    }

    private static void Build(int[] codepoints)
    {
        var bytes = FontBytes();
        Font font;
        if (bytes is null)
        {
            font = Raylib.GetFontDefault();
        }
        else
        {
            font = Raylib.LoadFontFromMemory(".ttf", bytes, GlyphSize, codepoints, codepoints.Length);
            if (font.GlyphCount == 0 || font.Texture.Id == 0)
            {
                Log.Error("The UI font could not be built from " + FontPath);
                font = Raylib.GetFontDefault();
            }
            else
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
        }
        if (_loaded && _font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_font);
        _font = font;
        _loaded = true;
        _generation = Hosting.WindowHost.Generation;
        _built = codepoints;
        Version++;
    }

    /// <summary>
    /// Reads the font file ahead of the first build (any thread): a program may do it while its window
    /// opens. A file that cannot be read is left to the build, which reports it.
    /// </summary>
    public static void Preload()
    {
        var path = FontPath;
        lock (FileGate)
        {
            if (_fontBytes is not null && string.Equals(_fontBytesPath, path, StringComparison.Ordinal)) return;
        }
        byte[] bytes;
        try
        {
            bytes = FirstFontOf(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return;
        }
        lock (FileGate)
        {
            _fontBytes = bytes;
            _fontBytesPath = path;
        }
    }

    private static byte[]? FontBytes()
    {
        var path = FontPath;
        lock (FileGate)
        {
            if (_fontBytes is not null && string.Equals(_fontBytesPath, path, StringComparison.Ordinal)) return _fontBytes;
        }
        try
        {
            var bytes = FirstFontOf(File.ReadAllBytes(path));
            lock (FileGate)
            {
                _fontBytes = bytes;
                _fontBytesPath = path;
            }
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("The UI font " + path + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>A TrueType file as is; for a collection, the same bytes with the first font's table
    /// directory copied to the start (its table offsets count from the file start, so they stay valid).</summary>
    internal static byte[] FirstFontOf(byte[] file)
    {
        if (file.Length < 16 || !file.AsSpan(0, 4).SequenceEqual("ttcf"u8)) return file;
        var fonts = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8));
        if (fonts == 0) throw new InvalidDataException("font collection without fonts");
        var first = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12));
        if (first < 0 || first + 12 > file.Length) throw new InvalidDataException("font collection offset out of range");
        var tables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(first + 4));
        var directory = 12 + 16 * tables;
        if (first + directory > file.Length) throw new InvalidDataException("font table directory out of range");
        var lowestTable = int.MaxValue;
        for (var i = 0; i < tables; i++)
        {
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(first + 12 + 16 * i + 8));
            lowestTable = Math.Min(lowestTable, offset);
        }
        if (lowestTable < directory) throw new InvalidDataException("font tables overlap the directory");
        var copy = (byte[])file.Clone();
        file.AsSpan(first, directory).CopyTo(copy);
        return copy;
    }
}
