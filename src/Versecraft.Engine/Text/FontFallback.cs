using System.Runtime.InteropServices;

namespace Versecraft.Engine.Text;

/// <summary>
/// Fonts for characters a text's own font lacks: first the fonts added with <see cref="Prefer"/> (a bundle's own),
/// then an installed font that has the character, asked of fontconfig by character and language (emoji by the
/// emoji language, so a colour emoji font comes first). Answers are kept per script and language.
/// </summary>
public static class FontFallback
{
    private const string Library = "libfontconfig.so.1";
    private const string EmojiLanguage = "und-zsye";

    private static readonly object Gate = new();
    private static readonly List<Font> Preferred = new();
    private static readonly Dictionary<string, Font?> ByFile = new();
    private static readonly Dictionary<(int Key, string Language), Font> Answers = new();
    private static readonly HashSet<(int Codepoint, string Language)> Misses = new();
    private static IntPtr _config;
    private static bool _missing;

    /// <summary>Puts a font before the installed ones when a character is missing (a bundle's fonts).</summary>
    public static void Prefer(Font font)
    {
        lock (Gate)
        {
            if (!Preferred.Contains(font))
            {
                Preferred.Add(font);
                Answers.Clear();
                Misses.Clear();
            }
        }
    }

    /// <summary>Takes a font out of the preferred ones (its bundle is gone).</summary>
    public static void Forget(Font font)
    {
        lock (Gate)
        {
            if (Preferred.Remove(font))
            {
                Answers.Clear();
                Misses.Clear();
            }
        }
    }

    /// <summary>A font other than <paramref name="primary"/> with the character, or null when none is known.</summary>
    public static Font? For(Font primary, int codepoint, string language, bool emoji)
    {
        if (emoji)
        {
            language = EmojiLanguage;
        }
        // One answer serves a whole script block; a font is only reused when it has this very character.
        var key = (codepoint >> 7, language);
        lock (Gate)
        {
            foreach (var f in Preferred)
            {
                if (!ReferenceEquals(f, primary) && f.HasGlyph(codepoint) && (!emoji || f.IsColor))
                {
                    return f;
                }
            }
            if (Answers.TryGetValue(key, out var known) && known.HasGlyph(codepoint))
            {
                return known;
            }
            if (Misses.Contains((codepoint, language)))
            {
                return null;
            }
            var found = Ask(codepoint, language);
            if (found is null && emoji)
            {
                // No emoji font: a text font with the symbol still beats a box.
                found = Ask(codepoint, "");
            }
            if (found is null)
            {
                Misses.Add((codepoint, language));
            }
            else
            {
                Answers[key] = found;
            }
            return found;
        }
    }

    private static Font? Ask(int codepoint, string language)
    {
        if (_missing)
        {
            return null;
        }
        try
        {
            return Match(codepoint, language);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            Log.Warn($"no font fallback (fontconfig is missing): {ex.Message}");
            return null;
        }
    }

    private static unsafe Font? Match(int codepoint, string language)
    {
        if (_config == IntPtr.Zero)
        {
            _config = FcInitLoadConfigAndFonts();
            if (_config == IntPtr.Zero)
            {
                _missing = true;
                Log.Warn("no font fallback: fontconfig could not load its configuration");
                return null;
            }
        }
        var pattern = FcPatternCreate();
        var chars = FcCharSetCreate();
        try
        {
            FcCharSetAddChar(chars, (uint)codepoint);
            FcPatternAddCharSet(pattern, "charset", chars);
            if (language.Length > 0)
            {
                FcPatternAddString(pattern, "lang", language);
            }
            FcConfigSubstitute(_config, pattern, 0);
            FcDefaultSubstitute(pattern);
            var set = (FontSet*)FcFontSort(_config, pattern, 1, IntPtr.Zero, out _);
            if (set == null)
            {
                return null;
            }
            try
            {
                for (int i = 0; i < set->Count; i++)
                {
                    var candidate = set->Fonts[i];
                    if (FcPatternGetCharSet(candidate, "charset", 0, out var has) != 0 || FcCharSetHasChar(has, (uint)codepoint) == 0)
                    {
                        continue;
                    }
                    if (FcPatternGetString(candidate, "file", 0, out var file) != 0)
                    {
                        continue;
                    }
                    FcPatternGetInteger(candidate, "index", 0, out int index);
                    string? path = Marshal.PtrToStringUTF8(file);
                    if (path is not null && Load(path, index) is { } font && font.HasGlyph(codepoint))
                    {
                        return font;
                    }
                }
                return null;
            }
            finally
            {
                FcFontSetDestroy((IntPtr)set);
            }
        }
        finally
        {
            FcCharSetDestroy(chars);
            FcPatternDestroy(pattern);
        }
    }

    private static Font? Load(string path, int index)
    {
        string key = $"{path}#{index}";
        if (!ByFile.TryGetValue(key, out var font))
        {
            font = Font.FromFile(path, index);
            ByFile[key] = font;
            if (font is not null)
            {
                Log.Info($"fallback font: {path}" + (index > 0 ? $" (face {index})" : ""));
            }
        }
        return font;
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct FontSet
    {
        public int Count;
        public int Size;
        public IntPtr* Fonts;
    }

    [DllImport(Library)]
    private static extern IntPtr FcInitLoadConfigAndFonts();

    [DllImport(Library)]
    private static extern IntPtr FcPatternCreate();

    [DllImport(Library)]
    private static extern void FcPatternDestroy(IntPtr pattern);

    [DllImport(Library)]
    private static extern IntPtr FcCharSetCreate();

    [DllImport(Library)]
    private static extern void FcCharSetDestroy(IntPtr set);

    [DllImport(Library)]
    private static extern int FcCharSetAddChar(IntPtr set, uint codepoint);

    [DllImport(Library)]
    private static extern int FcCharSetHasChar(IntPtr set, uint codepoint);

    [DllImport(Library)]
    private static extern int FcPatternAddCharSet(IntPtr pattern, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, IntPtr set);

    [DllImport(Library)]
    private static extern int FcPatternAddString(IntPtr pattern, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value);

    [DllImport(Library)]
    private static extern int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);

    [DllImport(Library)]
    private static extern void FcDefaultSubstitute(IntPtr pattern);

    [DllImport(Library)]
    private static extern IntPtr FcFontSort(IntPtr config, IntPtr pattern, int trim, IntPtr charsets, out int result);

    [DllImport(Library)]
    private static extern void FcFontSetDestroy(IntPtr set);

    [DllImport(Library)]
    private static extern int FcPatternGetCharSet(IntPtr pattern, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int n, out IntPtr set);

    [DllImport(Library)]
    private static extern int FcPatternGetString(IntPtr pattern, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int n, out IntPtr value);

    [DllImport(Library)]
    private static extern int FcPatternGetInteger(IntPtr pattern, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int n, out int value);
}
