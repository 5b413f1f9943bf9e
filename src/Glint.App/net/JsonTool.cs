/*
 * Converts plain values and saved records to JSON text and back. Plain values go through
 * PackValue, whose recursive Write picks an encoding by runtime type, while records go through
 * Json.NET with the shared TemplateSettings, which choose fields and embed containers. The two
 * paths meet in both directions: Write passes a record to PackTemplate, and ContainerConverter
 * puts a container's rendered text inside a record. Parsing into containers is left to their
 * constructors.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Glint.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Glint.App.Net;

/// <summary>Marks a record that is saved as JSON, one member per public field.</summary>
public interface IBackupStruct
{
}

/// <summary>The one place where JSON text becomes containers or records and back.</summary>
public static class JsonTool
{
    public static JsonDictionary ParseToDictionary(string json) => new(json);
    public static JsonList ParseToList(string json) => new(json);

    /// <summary>A string-keyed map of plain values as compact JSON, keys in insertion order.</summary>
    public static string PackDictionary<TValue>(IDictionary<string, TValue> dict) => PackValue(dict);

    /// <summary>A record as JSON, one member per public instance field, by field name.</summary>
    public static string PackTemplate(IBackupStruct backup) => JsonConvert.SerializeObject(backup, backup.GetType(), TemplateSettings);

    /// <summary>A record of type <typeparamref name="T"/> from such text; bad text is an error.</summary>
    public static T ParseTemplate<T>(string json)
    {
        // The JSON literal null, or text without a value, deserializes to null for a class. The
        // throw below turns that into a JsonException, so TryParseTemplate handles it like
        // malformed text.
        var value = JsonConvert.DeserializeObject<T>(json, TemplateSettings);
        return value ?? throw new JsonSerializationException($"no {typeof(T).Name} in the text");
    }

    /// <summary>Like <see cref="ParseTemplate{T}"/>, but text that does not parse gives null and one log line.</summary>
    public static T? TryParseTemplate<T>(string json, string what) where T : class
    {
        // Only JsonException, the base of Json.NET's reader and serialization errors, means
        // unreadable text here; other exceptions still reach the caller.
        try { return ParseTemplate<T>(json); }
        catch (JsonException e)
        {
            Debug.LogWarning($"{what} is unreadable and was ignored ({e.Message})");
            return null;
        }
    }

    /// <summary>Any plain value (maps, lists, containers, numbers, strings, bools, null) as compact JSON.</summary>
    public static string PackValue(object? value)
    {
        using var sw = new StringWriter(CultureInfo.InvariantCulture);
        // The inner using finishes the writer before sw is read. It also closes sw, but a closed
        // StringWriter still returns its text.
        using (var w = new JsonTextWriter(sw) { Formatting = Formatting.None })
            Write(w, value, 0);
        return sw.ToString();
    }

    private static void Write(JsonTextWriter w, object? value, int depth)
    {
        // The outermost value has depth 0, so depth 64 is still written and 65 throws. This also
        // ends a map or list that contains itself before the stack overflows. Unwrapping a
        // container costs one level of its own.
        if (depth > 64) throw new JsonSerializationException("value nests too deeply");
        // Case order matters: strings and JTokens are enumerable too, so they must be matched
        // before IEnumerable, and maps must come before it or they would be written as arrays.
        switch (value)
        {
            case null: w.WriteNull(); return;
            case string s: w.WriteValue(s); return;
            case bool b: w.WriteValue(b); return;
            case char c: w.WriteValue(c.ToString()); return;
            case int or long or short or byte or sbyte or ushort or uint or ulong or System.Numerics.BigInteger:
                // The digits go out unquoted and culture-independent, at full size even beyond
                // long, such as 18446744073709551615. WriteRawValue still lets the writer place
                // commas.
                w.WriteRawValue(Convert.ToString(value, CultureInfo.InvariantCulture)); return;
            case float f: w.WriteValue(f); return;
            // A whole double keeps a decimal point, 2 becoming 2.0, so it parses back as a double
            // and not as a long.
            case double d: w.WriteValue(d); return;
            case decimal m: w.WriteValue(m); return;
            case Enum e: w.WriteValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); return;
            case JToken t: t.WriteTo(w); return;
            case JsonDictionary jd: Write(w, jd.data, depth + 1); return;
            case JsonList jl: Write(w, jl.data, depth + 1); return;
            // The record is serialized separately, so the depth count of this walk does not
            // continue into it.
            case IBackupStruct rec: w.WriteRawValue(PackTemplate(rec)); return;
            case IDictionary map:
                w.WriteStartObject();
                // Enumerating through the non-generic IDictionary yields DictionaryEntry; a
                // generic Dictionary seen as plain IEnumerable would yield KeyValuePair, and this
                // cast would fail.
                foreach (DictionaryEntry e in map)
                {
                    w.WritePropertyName(e.Key as string ?? throw new JsonSerializationException("map keys must be strings"));
                    Write(w, e.Value, depth + 1);
                }
                w.WriteEndObject();
                return;
            case IEnumerable seq:
                w.WriteStartArray();
                foreach (var item in seq) Write(w, item, depth + 1);
                w.WriteEndArray();
                return;
            default:
                throw new JsonSerializationException($"cannot write a {value.GetType().Name} as a plain JSON value");
        }
    }

    /// <summary>
    /// Used for writing and reading alike. Date-like strings stay strings, unknown members are
    /// skipped on reading, null fields are written out, and MaxDepth limits the nesting accepted
    /// from text.
    /// </summary>
    private static readonly JsonSerializerSettings TemplateSettings = new()
    {
        ContractResolver = new PublicFieldsResolver(),
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
        MaxDepth = 64,
        Converters = { new ContainerConverter() },
    };

    /// <summary>Containers inside records are stored as the JSON they hold.</summary>
    private sealed class ContainerConverter : JsonConverter
    {
        public override bool CanConvert(Type objectType) => typeof(JsonBaseContainer).IsAssignableFrom(objectType);

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
        {
            // Render's text is inserted without escaping, so it has to be one complete JSON value.
            if (value is JsonBaseContainer c) writer.WriteRawValue(c.Render());
            else writer.WriteNull();
        }

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            // Load consumes the whole value and leaves the reader at its end, as Json.NET expects
            // of a converter. A JSON null gives a null field, not an empty container.
            var token = JToken.Load(reader);
            if (token.Type == JTokenType.Null) return null;
            var text = token.ToString(Formatting.None);
            // The comparison is exact, so a field must be declared as JsonList or JsonDictionary
            // to be read back, although CanConvert also accepts the base type and subclasses.
            if (objectType == typeof(JsonList)) return new JsonList(text);
            if (objectType == typeof(JsonDictionary)) return new JsonDictionary(text);
            throw new JsonSerializationException($"cannot read a {objectType.Name}");
        }
    }

    /// <summary>Records are their public instance fields, named as declared.</summary>
    private sealed class PublicFieldsResolver : DefaultContractResolver
    {
        protected override List<MemberInfo> GetSerializableMembers(Type objectType)
        {
            // GetFields includes inherited public fields and leaves properties out. Types without
            // the marker interface keep Json.NET's usual member selection, even when nested in a
            // record.
            if (typeof(IBackupStruct).IsAssignableFrom(objectType))
                return objectType.GetFields(BindingFlags.Public | BindingFlags.Instance).Cast<MemberInfo>().ToList();
            return base.GetSerializableMembers(objectType);
        }

        protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
        {
            var p = base.CreateProperty(member, memberSerialization);
            // Json.NET marks a readonly field as not writable and would skip it when reading; this
            // lets such fields be restored too.
            if (member is FieldInfo) { p.Readable = true; p.Writable = true; }
            return p;
        }
    }
}
