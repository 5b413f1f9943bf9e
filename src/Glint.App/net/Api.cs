using System.Reflection;
using System.Text.Json.Serialization;
using Glint.App.Core;

namespace Glint.App.Net;

/// <summary>
/// What the areas' request classes share: the API client of the running scene, and the shared contract records
/// turned into request parameters and read back from replies by their JSON names.
/// </summary>
public static class Api
{
    /// <summary>The API client, or null before the gate has answered.</summary>
    public static HttpClient? Client => AppScene.Instance?.Http;

    /// <summary>The parameters of a contract record: each property under its JSON name.</summary>
    public static Dictionary<string, object> Body(object record)
    {
        var body = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (name, property) in Fields(record.GetType()))
            if (property.GetValue(record) is { } value) body[name] = value;
        return body;
    }

    /// <summary>
    /// A contract record read from reply data with the container's own rules: a missing text is "", a missing
    /// number or flag is the programming error it always is (the handler ends).
    /// </summary>
    public static T Read<T>(JsonDictionary data)
    {
        var ctor = typeof(T).GetConstructors().OrderByDescending(c => c.GetParameters().Length).First();
        var fields = Fields(typeof(T)).ToDictionary(f => f.property.Name, f => f.name, StringComparer.Ordinal);
        var args = ctor.GetParameters().Select(p =>
        {
            var key = fields.TryGetValue(p.Name!, out var k) ? k : p.Name!;
            return p.ParameterType == typeof(int) ? data.GetInt(key)
                : p.ParameterType == typeof(long) ? data.GetLong(key)
                : p.ParameterType == typeof(bool) ? data.GetBool(key)
                : p.ParameterType == typeof(double) ? data.GetDouble(key)
                : (object)data.GetString(key);
        }).ToArray();
        return (T)ctor.Invoke(args);
    }

    private static IEnumerable<(string name, PropertyInfo property)> Fields(Type t) =>
        t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Select(p => (p.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name, p))
            .Where(f => f.Item1 is not null)
            .Select(f => (f.Item1!, f.p));
}
