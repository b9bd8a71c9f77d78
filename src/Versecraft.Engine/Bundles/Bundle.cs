using System.Reflection;

namespace Versecraft.Engine.Bundles;

/// <summary>An open bundle file: its named template objects, loaded on request.</summary>
/// <remarks>
/// Opening reads and checks the whole file: every entry, every object tree, every component type,
/// field value, reference and asset. A bundle that opens therefore loads without errors. Objects
/// loaded from a bundle are templates: they are never in a scene, and instantiate places copies
/// of them. Load and unload on the main thread.
/// </remarks>
public sealed class Bundle
{
    private readonly Dictionary<string, BoundNode> _trees;
    private readonly Dictionary<string, ObjectDef> _defs;
    private readonly Dictionary<string, SceneObject> _loaded = new(StringComparer.Ordinal);

    private Bundle(string name, BundleManifestDef manifest, Dictionary<string, ObjectDef> defs, Dictionary<string, BoundNode> trees,
        IReadOnlyList<BundleAssetInfo> assets, IReadOnlyList<string> ignoredKeys)
    {
        Name = name;
        Manifest = manifest;
        _defs = defs;
        _trees = trees;
        Assets = assets;
        IgnoredKeys = ignoredKeys;
    }

    /// <summary>Keys and fields the bundle sets that mean nothing here (misspellings, fields a component lacks), with where they are.</summary>
    public IReadOnlyList<string> IgnoredKeys { get; }

    /// <summary>The path the bundle was opened from, or the name given for an in-memory bundle.</summary>
    public string Name { get; }

    public BundleManifestDef Manifest { get; }

    /// <summary>Names of the objects it holds, in manifest order.</summary>
    public IReadOnlyList<string> ObjectNames => Manifest.Objects;

    /// <summary>The main object's name, or null when the bundle names none.</summary>
    public string? MainObjectName => Manifest.Main;

    /// <summary>Asset entries: everything except the manifest and the object trees.</summary>
    public IReadOnlyList<BundleAssetInfo> Assets { get; }

    /// <summary>False once <see cref="Unload"/> has run.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>The objects loaded so far, by name.</summary>
    public IReadOnlyCollection<SceneObject> LoadedObjects => _loaded.Values;

    public bool Contains(string objectName) => _trees.ContainsKey(objectName);

    /// <summary>The definition of an object tree as written in the bundle, or null.</summary>
    public ObjectDef? GetDefinition(string objectName) => _defs.GetValueOrDefault(objectName);

    /// <summary>Opens a bundle file at once.</summary>
    /// <exception cref="BundleException">The file is missing, unreadable or malformed.</exception>
    public static Bundle Open(string path, BundleOptions? options = null)
    {
        options ??= BundleOptions.Default;
        try
        {
            using var stream = LocalFile.OpenRead(path, options.Limits.MaxFileBytes);
            return OpenCore(path, stream, options);
        }
        catch (BundleFormatException ex)
        {
            throw new BundleException(path, ex.Message, ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BundleException(path, ex is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : ex.Message, ex);
        }
    }

    /// <summary>Opens a bundle held in memory (e.g. the bytes of a "file://" request).</summary>
    /// <param name="data">The zip archive's bytes.</param>
    /// <param name="name">Name used in messages, usually the path the bytes came from.</param>
    /// <param name="options">Registries and limits; the defaults when null.</param>
    /// <exception cref="BundleException">The bytes are not a valid bundle.</exception>
    public static Bundle Open(byte[] data, string name, BundleOptions? options = null)
    {
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            return OpenCore(name, stream, options ?? BundleOptions.Default);
        }
        catch (BundleFormatException ex)
        {
            throw new BundleException(name, ex.Message, ex);
        }
    }

    /// <summary>Opens a bundle file without throwing.</summary>
    public static bool TryOpen(string path, out Bundle? bundle, out string? error, BundleOptions? options = null)
    {
        try
        {
            bundle = Open(path, options);
            error = null;
            return true;
        }
        catch (BundleException ex)
        {
            bundle = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Opens a bundle file over the coming frames; poll <see cref="BundleOpenOperation.IsDone"/> from a routine.</summary>
    /// <remarks>A failure is logged once, as an error naming the file and the problem. See <see cref="BundleOpenOperation"/> for the thread it runs on.</remarks>
    public static BundleOpenOperation OpenAsync(string path, BundleOptions? options = null)
        => BundleOpenOperation.Start(path, () => Open(path, options));

    /// <summary>Opens an in-memory bundle like <see cref="OpenAsync(string, BundleOptions?)"/>.</summary>
    public static BundleOpenOperation OpenAsync(byte[] data, string name, BundleOptions? options = null)
        => BundleOpenOperation.Start(name, () => Open(data, name, options));

    /// <summary>Loads the named object at once; the same template is returned on every call.</summary>
    /// <returns>The template, or null (with a log line) when the bundle holds no such object or was unloaded.</returns>
    public SceneObject? Load(string objectName)
    {
        if (!IsLoaded)
        {
            Log.Warn($"Bundle \"{Name}\" was unloaded; \"{objectName}\" cannot be loaded from it");
            return null;
        }
        if (_loaded.TryGetValue(objectName, out var existing))
            return existing;
        if (!_trees.TryGetValue(objectName, out var tree))
        {
            Log.Warn($"Bundle \"{Name}\" has no object named \"{objectName}\"");
            return null;
        }
        var obj = Build(tree);
        _loaded[objectName] = obj;
        return obj;
    }

    /// <summary>Loads the main object at once, or returns null when the bundle names none.</summary>
    public SceneObject? LoadMain() => MainObjectName is { } main ? Load(main) : null;

    /// <summary>Loads the named object over a frame: it is built on the main thread in the next frame
    /// of the running engine (at once when no engine is running).</summary>
    public BundleLoadOperation LoadAsync(string objectName) => BundleLoadOperation.Start(() => Load(objectName));

    /// <summary>Loads the main object like <see cref="LoadAsync"/>.</summary>
    public BundleLoadOperation LoadMainAsync() => BundleLoadOperation.Start(LoadMain);

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> every template loaded
    /// from it is destroyed as well. Copies placed by instantiate are never touched.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded)
            return;
        IsLoaded = false;
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in _loaded.Values)
                if (!obj.IsDestroyed)
                    TemplateObjects.Destroy(obj);
        }
        _loaded.Clear();
    }

    private static SceneObject Build(BoundNode root)
    {
        var ctx = new BuildContext();
        var components = new List<(Component, BoundComponent)>();
        var obj = BuildNode(root, null, ctx, components);
        // Fields are set once every object and component exists, so references can point anywhere in the tree.
        foreach (var (component, bound) in components)
            foreach (var (field, plan) in bound.Fields)
                field.SetValue(component, plan.Make(ctx));
        return obj;
    }

    private static SceneObject BuildNode(BoundNode node, SceneObject? parent, BuildContext ctx, List<(Component, BoundComponent)> all)
    {
        var def = node.Def;
        var obj = new SceneObject(def.Name, ui: def.Rect is not null);
        obj.Layer = def.Layer;
        if (def.Transform is { } t)
        {
            if (t.Position is { } p) obj.Transform.LocalPosition = p;
            if (t.EulerAngles is { } e) TemplateObjects.SetEuler(obj.Transform, e);
            if (t.Rotation is { } q) obj.Transform.LocalRotation = q;
            if (t.Scale is { } s) obj.Transform.LocalScale = s;
        }
        if (def.Rect is { } r && obj.RectTransform is { } rt)
        {
            if (r.AnchorMin is { } amin) rt.AnchorMin = amin;
            if (r.AnchorMax is { } amax) rt.AnchorMax = amax;
            if (r.Pivot is { } pivot) rt.Pivot = pivot;
            if (r.SizeDelta is { } size) rt.SizeDelta = size;
            if (r.AnchoredPosition is { } apos) rt.AnchoredPosition = apos;
        }
        if (parent is not null)
            obj.SetParent(parent, worldPositionStays: false);
        var made = new List<Component>(node.Components.Count);
        foreach (var bc in node.Components)
        {
            var c = obj.AddComponent(bc.Type);
            if (!bc.Def.Enabled)
                c.Enabled = false;
            made.Add(c);
            all.Add((c, bc));
            if (bc.Def.Id is { } cid)
                ctx.Components[cid] = c;
        }
        if (def.Id is { } id)
        {
            ctx.Objects[id] = obj;
            ctx.ObjectComponents[id] = made;
        }
        foreach (var child in node.Children)
            BuildNode(child, obj, ctx, all);
        if (!def.Active)
            obj.SetActive(false);
        return obj;
    }

    private static Bundle OpenCore(string name, Stream stream, BundleOptions options)
    {
        var limits = options.Limits;
        var archive = BundleArchive.Read(stream, limits);
        if (!archive.TryGet(BundleFormat.ManifestEntry, out var manifestBytes))
            throw new BundleFormatException($"there is no {BundleFormat.ManifestEntry}; this is not a bundle");

        var reader = new DefReader(limits);
        var manifest = reader.ReadManifest(manifestBytes);

        // Every picture is checked, referenced or not: its size bounds what decoding it would cost.
        var assetInfos = new List<BundleAssetInfo>();
        var pictureSizes = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        var objectEntries = manifest.Objects.Select(BundleFormat.ObjectEntry).ToHashSet(StringComparer.Ordinal);
        foreach (var entry in archive.Names)
        {
            if (entry == BundleFormat.ManifestEntry || objectEntries.Contains(entry))
                continue;
            var bytes = archive.Get(entry);
            int w = 0, h = 0;
            if (BundlePicture.IsPictureEntry(entry))
            {
                (w, h) = BundlePicture.CheckHeader(entry, bytes, limits);
                pictureSizes[entry] = (w, h);
            }
            assetInfos.Add(new BundleAssetInfo(entry, KindOf(entry), bytes.LongLength, w, h));
        }

        var defs = new Dictionary<string, ObjectDef>(StringComparer.Ordinal);
        foreach (var objectName in manifest.Objects)
        {
            var entry = BundleFormat.ObjectEntry(objectName);
            if (!archive.TryGet(entry, out var bytes))
                throw new BundleFormatException($"object \"{objectName}\" is listed in the manifest but {entry} is missing");
            defs[objectName] = reader.ReadObjectFile(entry, bytes, objectName);
        }

        var assets = new AssetCache(name, archive, options, limits);
        var treeOfId = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (objectName, def) in defs)
            foreach (var id in IdsOf(def))
                treeOfId[id] = objectName;

        var trees = new Dictionary<string, BoundNode>(StringComparer.Ordinal);
        foreach (var (objectName, def) in defs)
        {
            var ids = new TreeIds { ElsewhereInBundle = treeOfId.Where(kv => kv.Value != objectName).Select(kv => kv.Key).ToHashSet(StringComparer.Ordinal) };
            var typed = ResolveTypes(def, options.Components, ids);
            var binder = new FieldBinder(options.Values, options.Assets, assets.Get, reader.Ignored) { Ids = ids };
            trees[objectName] = Bind(typed, binder);
        }

        if (reader.Ignored.Count > 0)
        {
            var shown = string.Join("; ", reader.Ignored.Take(12));
            var more = reader.Ignored.Count > 12 ? $"; and {reader.Ignored.Count - 12} more" : "";
            Log.Warn($"Bundle \"{name}\": ignored {reader.Ignored.Count} unknown key(s): {shown}{more}");
        }
        return new Bundle(name, manifest, defs, trees, assetInfos, reader.Ignored);
    }

    private static IEnumerable<string> IdsOf(ObjectDef def)
    {
        if (def.Id is not null)
            yield return def.Id;
        foreach (var c in def.Components)
            if (c.Id is not null)
                yield return c.Id;
        foreach (var child in def.Children)
            foreach (var id in IdsOf(child))
                yield return id;
    }

    private static BoundNode ResolveTypes(ObjectDef def, ComponentTypeRegistry registry, TreeIds ids)
    {
        var components = new List<BoundComponent>(def.Components.Count);
        foreach (var c in def.Components)
        {
            if (ComponentTypeRegistry.RefusalOf(c.Type) is { } refusal)
                throw new BundleFormatException($"{c.Location}.type: the component type \"{c.Type}\" is refused in bundles: {refusal}");
            if (!registry.TryResolve(c.Type, out var type))
                throw new BundleFormatException($"{c.Location}.type: unknown component type \"{c.Type}\" (not a registered component)");
            components.Add(new BoundComponent(c, type));
            if (c.Id is not null)
                ids.Components[c.Id] = type;
        }
        if (def.Id is not null)
            ids.Objects[def.Id] = (def, components.Select(x => x.Type).ToList());
        var children = def.Children.Select(ch => ResolveTypes(ch, registry, ids)).ToList();
        return new BoundNode(def, components, children);
    }

    private static BoundNode Bind(BoundNode node, FieldBinder binder)
    {
        foreach (var c in node.Components)
            c.Fields = binder.BindFields(c.Type, c.Def.Fields, ParseAt(c.Def.Location).Key("fields"));
        foreach (var child in node.Children)
            Bind(child, binder);
        return node;
    }

    private static At ParseAt(string location)
    {
        var i = location.IndexOf(": ", StringComparison.Ordinal);
        return new At(location[..i], location[(i + 2)..]);
    }

    private static string KindOf(string entry)
    {
        if (BundlePicture.IsPictureEntry(entry)) return "picture";
        var ext = Path.GetExtension(entry).ToLowerInvariant();
        if (ext is ".ttf" or ".otf") return "font";
        if (ext is ".wav" or ".mp3" or ".ogg" or ".m4a" or ".aac" or ".flac") return "audio";
        if (ext == ".json") return "json";
        return "data";
    }

    private sealed record BoundNode(ObjectDef Def, List<BoundComponent> Components, List<BoundNode> Children);

    private sealed class BoundComponent(ComponentDef def, Type type)
    {
        public ComponentDef Def { get; } = def;

        public Type Type { get; } = type;

        public List<(FieldInfo Field, ValuePlan Plan)> Fields { get; set; } = [];
    }

    /// <summary>Assets read while opening, one instance per entry and type, shared by every field that names it.</summary>
    private sealed class AssetCache(string bundleName, BundleArchive archive, BundleOptions options, BundleLimits limits)
    {
        private readonly Dictionary<(string, Type), object> _made = [];
        private readonly HashSet<(string, Type)> _reading = [];

        public object Get(string entry, Type fieldType, At at)
        {
            if (entry == BundleFormat.ManifestEntry || !archive.TryGet(entry, out var bytes))
                throw new BundleFormatException($"{at}: asset \"{entry}\" is not an entry of the bundle");
            var reader = options.Assets.Find(fieldType, entry)
                ?? throw new BundleFormatException($"{at}: no asset reader makes a value of type {FieldBinder.Name(fieldType)} from \"{entry}\"");
            if (_made.TryGetValue((entry, reader.AssetType), out var cached))
                return cached;
            // One entry may be read as several types (a sprite reads its texture), but never as the same type twice in a chain.
            if (!_reading.Add((entry, reader.AssetType)))
                throw new BundleFormatException($"{at}: asset \"{entry}\" refers back to itself");
            try
            {
                var source = new BundleAssetSource(bundleName, entry, bytes, limits, (other, type) => GetFromReader(other, type, entry));
                var asset = reader.Read(source);
                _made[(entry, reader.AssetType)] = asset;
                return asset;
            }
            catch (BundleFormatException)
            {
                throw;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw new BundleFormatException($"{at}: asset \"{entry}\" cannot be read as a {FieldBinder.Name(reader.AssetType)} ({ex.Message})", ex);
            }
            finally
            {
                _reading.Remove((entry, reader.AssetType));
            }
        }

        private object GetFromReader(string entry, Type type, string from)
        {
            try
            {
                return Get(entry, type, new At(from, "(asset)"));
            }
            catch (BundleFormatException ex)
            {
                throw new InvalidDataException(ex.Message, ex);
            }
        }
    }
}
