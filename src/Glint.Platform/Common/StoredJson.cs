using System.Text.Json;
using System.Text.Json.Nodes;
using Glint.Engine;

namespace Glint.Platform;

/// <summary>Small JSON state files in the profile's folder: written atomically, owner-only; unreadable ones count as missing.</summary>
internal static class StoredJson
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static JsonObject? Read(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("not an object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogWarning($"{Path.GetFileName(path)} is unreadable and was ignored ({e.GetType().Name})");
            return null;
        }
    }

    public static void Write(string path, JsonObject value) =>
        AtomicFile.WriteAllText(path, value.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), OwnerOnly);

    public static string? GetString(JsonObject? o, string key)
    {
        if (o is null || !o.TryGetPropertyValue(key, out var n) || n is not JsonValue v) return null;
        return v.TryGetValue<string>(out var s) ? s : null;
    }

    public static bool? GetBool(JsonObject? o, string key)
    {
        if (o is null || !o.TryGetPropertyValue(key, out var n) || n is not JsonValue v) return null;
        return v.TryGetValue<bool>(out var b) ? b : null;
    }
}

/// <summary>Keeps file access inside a set of folders.</summary>
internal static class PathGuard
{
    /// <summary>The full path when it lies inside one of the roots, both as written and after following links; else null.</summary>
    public static string? Inside(string? path, IEnumerable<string> roots)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0')) return null;
        try
        {
            var full = Path.GetFullPath(path);
            var rootList = roots.Select(r => Path.TrimEndingDirectorySeparator(Path.GetFullPath(r))).ToList();
            if (!Under(full, rootList)) return null;
            // A link inside a folder may point anywhere; judge where it leads.
            if (!Under(RealPath(full), rootList.Select(RealPath).ToList())) return null;
            return full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool Under(string full, IReadOnlyList<string> roots)
    {
        foreach (var r in roots)
            if (full.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The path with every link on the way (folders and the file itself) replaced by where it points.</summary>
    internal static string RealPath(string path)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        int hops = 0;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            var info = new FileInfo(current);
            if (info.LinkTarget is null) continue;
            if (++hops > 40) throw new IOException("too many links");
            var target = info.ResolveLinkTarget(true);
            if (target is not null) current = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target.FullName));
        }
        return current;
    }
}
