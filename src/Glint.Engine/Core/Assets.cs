namespace Glint.Engine;

/// <summary>Text and data assets by path from the assets folder, plus registered generators for other kinds.</summary>
public static class Assets
{
    private static readonly string[] TextExtensions = { "", ".txt", ".json", ".csv", ".bytes", ".xml", ".md" };
    private static readonly Dictionary<string, Func<string, byte[]?>> Generators = new(StringComparer.Ordinal);

    /// <summary>The assets folder; by default "assets" beside the running program.</summary>
    public static string Root { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Maps a resource path to a file under the root; null when absent or when the path leaves the root.</summary>
    public static string? Resolve(string path, IEnumerable<string>? extensions = null)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        var rootFull = System.IO.Path.GetFullPath(Root);
        foreach (var ext in extensions ?? TextExtensions)
        {
            var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(rootFull, path + ext));
            if (!full.StartsWith(rootFull + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>Registers bytes made by code for a path prefix (used when no file exists).</summary>
    public static void RegisterGenerator(string prefix, Func<string, byte[]?> generator)
    {
        lock (Generators) Generators[prefix] = generator;
    }

    public static byte[]? LoadBytes(string path, IEnumerable<string>? extensions = null)
    {
        var file = Resolve(path, extensions);
        if (file is not null)
        {
            try { return File.ReadAllBytes(file); }
            catch (IOException e) { Debug.LogWarning($"asset '{path}' unreadable: {e.Message}"); }
        }
        KeyValuePair<string, Func<string, byte[]?>>[] gens;
        lock (Generators) gens = Generators.OrderByDescending(g => g.Key.Length).ToArray();
        foreach (var g in gens)
            if (path.StartsWith(g.Key, StringComparison.Ordinal)) return g.Value(path);
        return null;
    }

    public static string? LoadText(string path)
    {
        var bytes = LoadBytes(path);
        return bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
    }
}
