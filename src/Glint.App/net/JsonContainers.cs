using Newtonsoft.Json.Linq;

namespace Glint.App.Net;

/// <summary>A typed view over parsed JSON; keeps the text it was built from.</summary>
public abstract class JsonBaseContainer : InfiniteListData
{
    public readonly string json;

    protected JsonBaseContainer(string json) => this.json = json ?? "";

    public string ToJson() => json;

    /// <summary>The current content as JSON text (differs from <see cref="json"/> after AddData).</summary>
    public abstract string Render();

    public override string ToString() => json;
}

/// <summary>
/// A JSON object. Reads of optional text or nested containers give "" or empty containers for missing keys;
/// reads of numbers and bools of missing keys are errors. Nested reads are fresh, independent copies.
/// </summary>
public sealed class JsonDictionary : JsonBaseContainer
{
    public readonly OrderedDictionary<string, object?> data = new(StringComparer.Ordinal);

    public JsonDictionary() : this("") { }

    public JsonDictionary(string json) : base(json)
    {
        if (this.json.Length == 0) return;
        foreach (var p in JsonValues.ParseNode<JObject>(this.json).Properties())
            data[p.Name] = JsonValues.Hold(p.Value);
    }

    public bool IsContain(string key) => data.ContainsKey(key);
    public bool IsEmpty() => data.Count == 0;
    public int Count() => data.Count;

    /// <summary>Adds a key that is not present yet; <see cref="JsonBaseContainer.json"/> stays as it was.</summary>
    public void AddData(string key, object? obj)
    {
        if (!data.TryAdd(key, obj)) throw new ArgumentException($"key \"{key}\" is already present", nameof(key));
    }

    public void Foreach(Action<string, object?> cb)
    {
        foreach (var (k, v) in data) cb(k, v);
    }

    private object? Required(string key) =>
        data.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"JSON key \"{key}\" is missing");

    public string GetString(string key) => data.TryGetValue(key, out var v) ? JsonValues.Text(v) : "";
    public int GetInt(string key) => JsonValues.ToInt(Required(key), $"\"{key}\"");
    public long GetLong(string key) => JsonValues.ToLong(Required(key), $"\"{key}\"");
    public double GetDouble(string key) => JsonValues.ToDouble(Required(key), $"\"{key}\"");
    public bool GetBool(string key) => JsonValues.ToBool(Required(key), $"\"{key}\"");
    public JsonDictionary GetDictionary(string key) => new(GetString(key));
    public JsonList GetList(string key) => new(GetString(key));

    public override string Render() => JsonTool.PackValue(data);
}

/// <summary>A JSON array with the same reads as <see cref="JsonDictionary"/>, by index.</summary>
public sealed class JsonList : JsonBaseContainer
{
    public readonly List<object?> data = new();

    public JsonList() : this("") { }

    public JsonList(string json) : base(json)
    {
        if (this.json.Length == 0) return;
        foreach (var item in JsonValues.ParseNode<JArray>(this.json)) data.Add(JsonValues.Hold(item));
    }

    public bool IsEmpty() => data.Count == 0;
    public int Count() => data.Count;

    private object? At(int i) =>
        (uint)i < (uint)data.Count ? data[i] : throw new ArgumentOutOfRangeException(nameof(i), $"index {i} of a list of {data.Count}");

    public string GetString(int i) => JsonValues.Text(At(i));
    public int GetInt(int i) => JsonValues.ToInt(At(i), $"element {i}");
    public long GetLong(int i) => JsonValues.ToLong(At(i), $"element {i}");
    public double GetDouble(int i) => JsonValues.ToDouble(At(i), $"element {i}");
    public bool GetBool(int i) => JsonValues.ToBool(At(i), $"element {i}");
    public JsonDictionary GetDictionary(int i) => new(GetString(i));
    public JsonList GetList(int i) => new(GetString(i));

    /// <summary>Every element read with the getter of <typeparamref name="T"/>; null for other element types.</summary>
    public List<T>? ConvertList<T>()
    {
        Func<int, object> read;
        if (typeof(T) == typeof(int)) read = i => GetInt(i);
        else if (typeof(T) == typeof(long)) read = i => GetLong(i);
        else if (typeof(T) == typeof(double)) read = i => GetDouble(i);
        else if (typeof(T) == typeof(bool)) read = i => GetBool(i);
        else if (typeof(T) == typeof(string)) read = GetString;
        else if (typeof(T) == typeof(JsonDictionary)) read = GetDictionary;
        else if (typeof(T) == typeof(JsonList)) read = GetList;
        else return null;
        var list = new List<T>(data.Count);
        for (int i = 0; i < data.Count; i++) list.Add((T)read(i));
        return list;
    }

    public override string Render() => JsonTool.PackValue(data);
}
