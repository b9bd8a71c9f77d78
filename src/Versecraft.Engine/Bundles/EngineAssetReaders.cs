using System.Text;
using System.Text.Json;
using Versecraft.Engine.Animation;
using Versecraft.Engine.Particles;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.Text;

namespace Versecraft.Engine.Bundles;

/// <summary>Readers and value spellings for the engine's own types, so template fields can name them directly.</summary>
internal static class EngineAssetReaders
{
    public static void AddTo(BundleAssetReaders r)
    {
        // Pictures are decoded here, on the opening thread, so that placing a template never stalls a frame.
        r.Register(s => ImageDecoder.TryDecode(s.Bytes, s.EntryName, out var t, out var error) ? t : throw new InvalidDataException(error), BundlePicture.Extensions);
        r.Register(s => Sprite.Create(s.ReadAsset<Texture2D>(s.EntryName), s.EntryName), BundlePicture.Extensions);
        r.Register(s => FontCheck.Problem(s.Bytes) is { } problem
            ? throw new InvalidDataException("not a usable font: " + problem)
            : Preferred(Font.FromBytes(s.Bytes, s.EntryName) ?? throw new InvalidDataException("not a TrueType or OpenType font")), BundleFont.Extensions);
        r.Register(s => Animation(() => AnimationJson.ReadController(Utf8(s), name => Resolve(s, name))), ".json");
        r.Register(s => Animation(() => AnimationJson.ReadClip(Utf8(s), name => Resolve(s, name))), ".json");
        r.Register(s => Animation(() => ParticleJson.Read(Utf8(s), name => BundlePicture.IsPictureEntry(name) ? s.ReadAsset<Texture2D>(name) : null)), ".json");
    }

    /// <summary>A bundle's fonts are tried first for characters a text's own font lacks.</summary>
    private static Font Preferred(Font font)
    {
        FontFallback.Prefer(font);
        return font;
    }

    public static void AddTo(BundleValueReaders v) => v.Register(ReadColor);

    /// <summary>A colour: "#RGB", "#RRGGBB", "#RRGGBBAA", a colour name, or [r, g, b] / [r, g, b, a] from 0 to 1.</summary>
    private static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParse(e.GetString()!, out var c) ? c : throw new FormatException($"\"#RRGGBB\", \"#RRGGBBAA\" or a colour name, not \"{e.GetString()}\"");
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var v = e.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number && x.TryGetDouble(out var d) && double.IsFinite(d) ? (float)d : float.NaN).ToArray();
            if (v.All(float.IsFinite))
                return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        throw new FormatException("a colour: \"#RRGGBB\", \"#RRGGBBAA\", a colour name, or [r, g, b, a] from 0 to 1");
    }

    private static string Utf8(BundleAssetSource s) => Encoding.UTF8.GetString(s.Bytes);

    private static T Animation<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (AnimationFormatException ex)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
    }

    /// <summary>What an animation names by entry: pictures become sprites (reference keys), JSON entries clips.</summary>
    private static object? Resolve(BundleAssetSource s, string name)
    {
        if (BundlePicture.IsPictureEntry(name))
            return s.ReadAsset<Sprite>(name);
        if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            return s.ReadAsset<AnimationClip>(name);
        return null;
    }
}
