using System.Numerics;
using System.Text.Json;

namespace Versecraft.Engine.Bundles;

/// <summary>Turns the JSON entries of a bundle into definitions, with a JSON path in every error.</summary>
internal sealed class DefReader
{
    private readonly BundleLimits _limits;
    private readonly HashSet<string> _ids = new(StringComparer.Ordinal);

    public DefReader(BundleLimits limits) => _limits = limits;

    /// <summary>Keys that mean nothing to this reader; reported together in one log line.</summary>
    public List<string> Ignored { get; } = [];

    public int ObjectCount { get; private set; }

    public int ComponentCount { get; private set; }

    public JsonDocumentOptions DocumentOptions => new()
    {
        MaxDepth = _limits.MaxJsonDepth,
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        AllowDuplicateProperties = false,
    };

    public JsonElement Parse(string entry, byte[] bytes)
    {
        if (bytes.LongLength > _limits.MaxJsonBytes)
            throw new BundleFormatException($"{entry}: {bytes.LongLength} bytes of JSON, more than the {_limits.MaxJsonBytes} allowed");
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
            throw new BundleFormatException($"{entry}: not valid UTF-8 text");
        try
        {
            // The document is kept alive with the definitions that point into it.
            return JsonDocument.Parse(bytes, DocumentOptions).RootElement;
        }
        catch (JsonException ex) when (ex.Message.Contains("maximum configured depth", StringComparison.OrdinalIgnoreCase))
        {
            throw new BundleFormatException($"{entry}: JSON nested deeper than {_limits.MaxJsonDepth} levels", ex);
        }
        catch (JsonException ex)
        {
            throw new BundleFormatException($"{entry}: not valid JSON ({ex.Message})", ex);
        }
    }

    public BundleManifestDef ReadManifest(byte[] bytes)
    {
        const string entry = BundleFormat.ManifestEntry;
        var root = Parse(entry, bytes);
        var at = new At(entry, "$");
        Expect(root, JsonValueKind.Object, at, "an object");
        string? format = null, main = null;
        int? version = null;
        List<string>? objects = null;
        foreach (var p in root.EnumerateObject())
        {
            var pat = at.Key(p.Name);
            switch (p.Name)
            {
                case "format": format = ReadString(p.Value, pat); break;
                case "version": version = ReadInt(p.Value, pat); break;
                case "main": main = p.Value.ValueKind == JsonValueKind.Null ? null : ReadString(p.Value, pat); break;
                case "objects":
                    Expect(p.Value, JsonValueKind.Array, pat, "an array of object names");
                    objects = [];
                    var i = 0;
                    foreach (var o in p.Value.EnumerateArray())
                        objects.Add(ReadString(o, pat.Index(i++)));
                    break;
                default: Ignored.Add(pat.ToString()); break;
            }
        }
        if (format != BundleFormat.Name)
            throw new BundleFormatException(format is null
                ? $"{entry}: \"format\" is missing; it must be \"{BundleFormat.Name}\""
                : $"{entry}: \"format\" is \"{format}\", not \"{BundleFormat.Name}\"");
        if (version is null)
            throw new BundleFormatException($"{entry}: \"version\" is missing");
        if (version < 1 || version > BundleFormat.Version)
            throw new BundleFormatException($"{entry}: format version {version} is not supported (this build reads versions 1 to {BundleFormat.Version})");
        if (objects is null)
            throw new BundleFormatException($"{entry}: \"objects\" is missing");
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < objects.Count; i++)
        {
            var name = objects[i];
            var problem = name.Length == 0 ? "is empty"
                : name.Contains('/') || name.Contains('\\') ? "contains a slash"
                : BundleEntryNames.Check(BundleFormat.ObjectEntry(name)) is not null ? "is not usable as a file name"
                : null;
            if (problem is not null)
                throw new BundleFormatException($"{entry}: $.objects[{i}]: object name \"{name}\" {problem}");
            if (!names.Add(name))
                throw new BundleFormatException($"{entry}: $.objects[{i}]: object \"{name}\" is listed twice");
        }
        if (main is not null && !objects.Contains(main))
            throw new BundleFormatException($"{entry}: main object \"{main}\" is not in \"objects\"");
        return new BundleManifestDef(format, version.Value, objects, main);
    }

    /// <summary>Reads one object tree file; <paramref name="listedName"/> is its name in the manifest.</summary>
    public ObjectDef ReadObjectFile(string entry, byte[] bytes, string listedName)
    {
        var root = Parse(entry, bytes);
        var at = new At(entry, "$");
        Expect(root, JsonValueKind.Object, at, "an object");
        var fileIds = new Dictionary<string, Node>(StringComparer.Ordinal);
        var rootNode = ReadNode(root, at, fileIds, isRoot: true, isFlat: false);
        if (!root.TryGetProperty("name", out _))
            rootNode.Name = listedName;
        else if (rootNode.Name != listedName)
            throw new BundleFormatException($"{entry}: the root object is named \"{rootNode.Name}\" but the manifest lists it as \"{listedName}\"");

        // Objects listed flat under "nodes" name their parent by id; attach them and make sure every
        // parent chain ends at the root.
        foreach (var flat in rootNode.Flat)
        {
            if (!fileIds.TryGetValue(flat.ParentId!, out var parent))
                throw new BundleFormatException($"{flat.At}.parent: \"{flat.ParentId}\" is not the id of an object in this file");
            flat.Parent = parent;
        }
        // Each object's depth is found once, so long chains cost no more than short ones.
        var depths = new Dictionary<Node, int>(ReferenceEqualityComparer.Instance) { [rootNode] = 0 };
        foreach (var flat in rootNode.Flat)
        {
            var chain = new List<Node>();
            var onChain = new HashSet<Node>(ReferenceEqualityComparer.Instance);
            var depth = -1;
            for (var n = flat; n is not null && !depths.TryGetValue(n, out depth); n = n.Parent)
            {
                if (!onChain.Add(n))
                {
                    var loop = chain.Skip(chain.IndexOf(n)).Append(n).Select(x => $"\"{x.Id ?? x.Name}\"");
                    throw new BundleFormatException($"{flat.At}: cyclic parent: {string.Join(" -> ", loop)}");
                }
                chain.Add(n);
                depth = -1;
            }
            for (var i = chain.Count - 1; i >= 0; i--)
            {
                if (++depth > _limits.MaxObjectDepth)
                    throw new BundleFormatException($"{flat.At}: more than {_limits.MaxObjectDepth} levels of parents");
                depths[chain[i]] = depth;
            }
        }
        foreach (var flat in rootNode.Flat)
            flat.Parent!.Children.Add(flat);
        return rootNode.ToDef();
    }

    private Node ReadNode(JsonElement e, At at, Dictionary<string, Node> fileIds, bool isRoot, bool isFlat)
    {
        Expect(e, JsonValueKind.Object, at, "an object");
        if (++ObjectCount > _limits.MaxObjects)
            throw new BundleFormatException($"{at}: more than {_limits.MaxObjects} objects in the bundle");
        var node = new Node { At = at };
        var hasName = false;
        foreach (var p in e.EnumerateObject())
        {
            var pat = at.Key(p.Name);
            switch (p.Name)
            {
                case "id": node.Id = ReadId(p.Value, pat); break;
                case "name": node.Name = ReadString(p.Value, pat); hasName = true; break;
                case "active": node.Active = ReadBool(p.Value, pat); break;
                case "layer": node.Layer = ReadInt(p.Value, pat); break;
                case "transform": node.Transform = ReadTransform(p.Value, pat); break;
                case "rect": node.Rect = ReadRect(p.Value, pat); break;
                case "components":
                    Expect(p.Value, JsonValueKind.Array, pat, "an array of components");
                    var ci = 0;
                    foreach (var c in p.Value.EnumerateArray())
                        node.Components.Add(ReadComponent(c, pat.Index(ci++)));
                    break;
                case "children":
                    Expect(p.Value, JsonValueKind.Array, pat, "an array of objects");
                    var i = 0;
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        var child = ReadNode(c, pat.Index(i++), fileIds, isRoot: false, isFlat: false);
                        child.Parent = node;
                        node.Children.Add(child);
                    }
                    break;
                case "nodes" when isRoot:
                    Expect(p.Value, JsonValueKind.Array, pat, "an array of objects");
                    var j = 0;
                    foreach (var c in p.Value.EnumerateArray())
                        node.Flat.Add(ReadNode(c, pat.Index(j++), fileIds, isRoot: false, isFlat: true));
                    break;
                case "parent" when isFlat: node.ParentId = ReadString(p.Value, pat); break;
                case "parent":
                    throw new BundleFormatException($"{pat}: only objects listed under the root's \"nodes\" name a parent");
                default: Ignored.Add(pat.ToString()); break;
            }
        }
        if (!hasName && !isRoot)
            throw new BundleFormatException($"{at}: the object has no \"name\"");
        if (isFlat && node.ParentId is null)
            throw new BundleFormatException($"{at}: an object under \"nodes\" needs a \"parent\" id");
        if (node.Id is not null)
            fileIds[node.Id] = node;
        return node;
    }

    private ComponentDef ReadComponent(JsonElement e, At at)
    {
        Expect(e, JsonValueKind.Object, at, "an object");
        if (++ComponentCount > _limits.MaxComponents)
            throw new BundleFormatException($"{at}: more than {_limits.MaxComponents} components in the bundle");
        string? id = null, type = null;
        var enabled = true;
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            var pat = at.Key(p.Name);
            switch (p.Name)
            {
                case "id": id = ReadId(p.Value, pat); break;
                case "type": type = ReadString(p.Value, pat); break;
                case "enabled": enabled = ReadBool(p.Value, pat); break;
                case "fields":
                    Expect(p.Value, JsonValueKind.Object, pat, "an object of field values");
                    foreach (var f in p.Value.EnumerateObject())
                        fields[f.Name] = f.Value;
                    break;
                default: Ignored.Add(pat.ToString()); break;
            }
        }
        if (string.IsNullOrEmpty(type))
            throw new BundleFormatException($"{at}: the component has no \"type\"");
        return new ComponentDef { Id = id, Type = type, Enabled = enabled, Fields = fields, Location = at.ToString() };
    }

    private TransformDef ReadTransform(JsonElement e, At at)
    {
        Expect(e, JsonValueKind.Object, at, "an object");
        Vector3? pos = null, euler = null, scale = null;
        Quaternion? rot = null;
        foreach (var p in e.EnumerateObject())
        {
            var pat = at.Key(p.Name);
            switch (p.Name)
            {
                case "position": pos = ToVector3(ReadFloats(p.Value, pat, 3)); break;
                case "scale": scale = ToVector3(ReadFloats(p.Value, pat, 3)); break;
                case "rotation":
                    var r = ReadFloats(p.Value, pat, 3, 4);
                    if (r.Length == 3) euler = ToVector3(r);
                    else rot = Quaternion.Normalize(new Quaternion(r[0], r[1], r[2], r[3]));
                    break;
                default: Ignored.Add(pat.ToString()); break;
            }
        }
        return new TransformDef(pos, euler, rot, scale);
    }

    private RectDef ReadRect(JsonElement e, At at)
    {
        Expect(e, JsonValueKind.Object, at, "an object");
        Vector2? amin = null, amax = null, pivot = null, apos = null, size = null;
        foreach (var p in e.EnumerateObject())
        {
            var pat = at.Key(p.Name);
            switch (p.Name)
            {
                case "anchorMin": amin = ToVector2(ReadFloats(p.Value, pat, 2)); break;
                case "anchorMax": amax = ToVector2(ReadFloats(p.Value, pat, 2)); break;
                case "pivot": pivot = ToVector2(ReadFloats(p.Value, pat, 2)); break;
                case "anchoredPosition": apos = ToVector2(ReadFloats(p.Value, pat, 2)); break;
                case "sizeDelta": size = ToVector2(ReadFloats(p.Value, pat, 2)); break;
                default: Ignored.Add(pat.ToString()); break;
            }
        }
        return new RectDef(amin, amax, pivot, apos, size);
    }

    private string ReadId(JsonElement e, At at)
    {
        var id = ReadString(e, at);
        if (id.Length == 0)
            throw new BundleFormatException($"{at}: an id may not be empty");
        if (!_ids.Add(id))
            throw new BundleFormatException($"{at}: id \"{id}\" is used twice in the bundle");
        return id;
    }

    internal static void Expect(JsonElement e, JsonValueKind kind, At at, string what)
    {
        if (e.ValueKind != kind)
            throw new BundleFormatException($"{at}: expected {what}, found {Describe(e)}");
    }

    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string {Shorten(e.GetRawText())}",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Shorten(string s) => TextClip.Clip(s, 40);

    internal static string ReadString(JsonElement e, At at)
    {
        Expect(e, JsonValueKind.String, at, "a string");
        return e.GetString()!;
    }

    internal static bool ReadBool(JsonElement e, At at)
    {
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return e.GetBoolean();
        throw new BundleFormatException($"{at}: expected true or false, found {Describe(e)}");
    }

    internal static int ReadInt(JsonElement e, At at)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v))
            return v;
        throw new BundleFormatException($"{at}: expected a whole number, found {Describe(e)}");
    }

    internal static float ReadFloat(JsonElement e, At at)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d))
        {
            var f = (float)d;
            if (float.IsFinite(f))
                return f;
        }
        throw new BundleFormatException($"{at}: expected a number, found {Describe(e)}");
    }

    internal static float[] ReadFloats(JsonElement e, At at, params int[] counts)
    {
        var want = string.Join(" or ", counts);
        if (e.ValueKind != JsonValueKind.Array || !counts.Contains(e.GetArrayLength()))
            throw new BundleFormatException($"{at}: expected an array of {want} numbers, found {Describe(e)}");
        var result = new float[e.GetArrayLength()];
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            result[i] = ReadFloat(x, at.Index(i));
            i++;
        }
        return result;
    }

    private static Vector3 ToVector3(float[] v) => new(v[0], v[1], v[2]);

    private static Vector2 ToVector2(float[] v) => new(v[0], v[1]);

    private sealed class Node
    {
        public string? Id;
        public string Name = "";
        public bool Active = true;
        public int Layer;
        public TransformDef? Transform;
        public RectDef? Rect;
        public readonly List<ComponentDef> Components = [];
        public readonly List<Node> Children = [];
        public readonly List<Node> Flat = [];
        public string? ParentId;
        public Node? Parent;
        public At At;

        public ObjectDef ToDef() => new()
        {
            Id = Id,
            Name = Name,
            Active = Active,
            Layer = Layer,
            Transform = Transform,
            Rect = Rect,
            Components = Components,
            Children = Children.Select(c => c.ToDef()).ToList(),
            Location = At.ToString(),
        };
    }
}

/// <summary>A place in a JSON entry: the entry name and a JSON path.</summary>
internal readonly record struct At(string Entry, string Path)
{
    public At Key(string key) => new(Entry, Path + "." + key);

    public At Index(int i) => new(Entry, $"{Path}[{i}]");

    public override string ToString() => $"{Entry}: {Path}";
}
