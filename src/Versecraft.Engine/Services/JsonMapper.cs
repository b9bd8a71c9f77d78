using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Versecraft.Engine;

/// <summary>Maps JSON objects onto records by exact field name, and records back to JSON.</summary>
/// <remarks>
/// Keys are the records' public field names, spelled exactly. A missing key leaves the field as the record
/// makes it; string fields are never null (missing or null strings read as empty); arrays, lists and nested
/// records are mapped; unknown keys are ignored. Malformed JSON or a value of the wrong kind throws
/// <see cref="JsonMappingException"/> naming the path.
/// </remarks>
public static class JsonMapper
{
    private static readonly JsonDocumentOptions DocOptions = new() { MaxDepth = 64, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static T FromJson<T>(string json) where T : new() => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        using var doc = Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonMappingException($"$: expected a JSON object for {type.Name}, got {doc.RootElement.ValueKind}");
        }
        return ReadRecord(doc.RootElement, type, "$");
    }

    /// <summary>Maps JSON onto a record; false (and the reason) when the text is not a JSON object of that shape.</summary>
    public static bool TryFromJson<T>(string? json, out T result, out string error) where T : new()
    {
        try
        {
            result = FromJson<T>(json ?? string.Empty);
            error = string.Empty;
            return true;
        }
        catch (JsonMappingException ex)
        {
            result = new T();
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Writes the keys present in the JSON onto an existing record.</summary>
    public static void Overwrite(string json, object target)
    {
        using var doc = Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonMappingException($"$: expected a JSON object, got {doc.RootElement.ValueKind}");
        }
        Fill(doc.RootElement, target, "$");
    }

    private static JsonDocument Parse(string json)
    {
        try
        {
            return JsonDocument.Parse(json ?? string.Empty, DocOptions);
        }
        catch (JsonException ex)
        {
            throw new JsonMappingException($"malformed JSON: {ex.Message}", ex);
        }
    }

    private static object ReadRecord(JsonElement e, Type type, string path)
    {
        var target = Activator.CreateInstance(type)
            ?? throw new JsonMappingException($"{path}: cannot create {type.Name}");
        Fill(e, target, path);
        return target;
    }

    private static void Fill(JsonElement e, object target, string path)
    {
        var fields = FieldsOf(target.GetType());
        foreach (var f in fields)
        {
            if (e.TryGetProperty(f.Name, out var value))
            {
                if (value.ValueKind == JsonValueKind.Null && !f.FieldType.IsValueType && f.FieldType != typeof(string)
                    && f.GetValue(target) is not null && new NullabilityInfoContext().Create(f).WriteState == NullabilityState.NotNull)
                {
                    // null for a list or record that is never null keeps the empty one it starts with.
                    continue;
                }
                f.SetValue(target, ReadValue(value, f.FieldType, path + "." + f.Name));
            }
            else if (f.FieldType == typeof(string) && f.GetValue(target) is null)
            {
                f.SetValue(target, string.Empty);
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type type) =>
        type.IsSubclassOf(typeof(Component)) ? DesignerFields.Of(type) : type.GetFields(BindingFlags.Instance | BindingFlags.Public);

    /// <summary>Reads one JSON value as a value of <paramref name="type"/>.</summary>
    public static object? ReadValue(JsonElement v, Type type, string path)
    {
        if (type == typeof(string))
        {
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString() ?? string.Empty,
                JsonValueKind.Null => string.Empty,
                JsonValueKind.Number => v.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => throw Wrong(path, "a string", v),
            };
        }
        if (v.ValueKind == JsonValueKind.Null)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }
        if (type == typeof(bool))
        {
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number when v.TryGetInt32(out var n) => n != 0,
                _ => throw Wrong(path, "true or false", v),
            };
        }
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n))
            {
                return Enum.ToObject(type, n);
            }
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var named))
            {
                return named;
            }
            throw Wrong(path, $"a {type.Name} value", v);
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double) || type == typeof(short) || type == typeof(byte))
        {
            if (v.ValueKind != JsonValueKind.Number)
            {
                throw Wrong(path, "a number", v);
            }
            if (type == typeof(float))
            {
                return v.GetSingle();
            }
            if (type == typeof(double))
            {
                return v.GetDouble();
            }
            if (!v.TryGetInt64(out var whole))
            {
                throw Wrong(path, "a whole number", v);
            }
            try
            {
                return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw Wrong(path, $"a number that fits {type.Name}", v);
            }
        }
        if (type.IsArray)
        {
            var items = ReadList(v, type.GetElementType()!, path);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadList(v, type.GetGenericArguments()[0], path))
            {
                list.Add(item);
            }
            return list;
        }
        if (type.IsClass || (type.IsValueType && !type.IsPrimitive))
        {
            if (v.ValueKind != JsonValueKind.Object)
            {
                throw Wrong(path, $"an object ({type.Name})", v);
            }
            return ReadRecord(v, type, path);
        }
        throw new JsonMappingException($"{path}: fields of type {type.Name} cannot be read from JSON");
    }

    private static List<object?> ReadList(JsonElement v, Type element, string path)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw Wrong(path, "an array", v);
        }
        var items = new List<object?>();
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            items.Add(ReadValue(item, element, $"{path}[{i++}]"));
        }
        return items;
    }

    private static JsonMappingException Wrong(string path, string expected, JsonElement got) =>
        new($"{path}: expected {expected}, got {got.ValueKind} {Shorten(got.GetRawText())}");

    private static string Shorten(string s) => TextClip.Clip(s, 40);

    /// <summary>Writes a record's public fields as a JSON object (strings never null).</summary>
    public static string ToJson(object record, bool indented = false)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            WriteValue(w, record, record.GetType());
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, Type type)
    {
        switch (value)
        {
            case null when type == typeof(string):
                w.WriteStringValue(string.Empty);
                return;
            case null:
                w.WriteNullValue();
                return;
            case string s:
                w.WriteStringValue(s);
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case int or long or short or byte:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case float f:
                w.WriteNumberValue(f);
                return;
            case double d:
                w.WriteNumberValue(d);
                return;
            case Enum en:
                w.WriteNumberValue(Convert.ToInt32(en, CultureInfo.InvariantCulture));
                return;
            case IList list:
                w.WriteStartArray();
                var element = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
                foreach (var item in list)
                {
                    WriteValue(w, item, item?.GetType() ?? element);
                }
                w.WriteEndArray();
                return;
        }
        w.WriteStartObject();
        foreach (var f in FieldsOf(value.GetType()))
        {
            if (typeof(SceneObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType) || typeof(IAsset).IsAssignableFrom(f.FieldType))
            {
                continue;
            }
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(value), f.FieldType);
        }
        w.WriteEndObject();
    }
}

/// <summary>JSON that cannot be mapped onto the asked record.</summary>
public sealed class JsonMappingException : Exception
{
    public JsonMappingException(string message) : base(message) { }

    public JsonMappingException(string message, Exception inner) : base(message, inner) { }

    public JsonMappingException() { }
}
