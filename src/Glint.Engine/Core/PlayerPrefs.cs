/*
 * Keeps typed settings in a static dictionary that is filled from the JSON file on first access
 * and written back as a whole. Getters and setters take Gate and call EnsureLoaded before touching
 * the values. The first change since the last successful write sets _dirty and, if a world is
 * current, queues Save for the end of its frame. With no world, the change waits for an explicit
 * Save or Reload.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glint.Engine;

/// <summary>
/// Stored key-value settings (string, int, float) in "prefs.json" under the data folder.
/// Changes are written at the end of the frame they happen in, and on Save; a file that does not
/// parse is read as empty, with one log line.
/// </summary>
public static class PlayerPrefs
{
    private enum Kind { String, Int, Float }
    /// <summary>
    /// Each entry uses the slot that matches its kind; the other slots hold empty or zero filler.
    /// </summary>
    private static readonly Dictionary<string, (Kind kind, string s, int i, float f)> Values = new(StringComparer.Ordinal);
    /// <summary>
    /// Path the values belong to, or null when nothing is loaded. Writes go to this path, not to
    /// the current FilePath.
    /// </summary>
    private static string? _loadedFrom;
    private static bool _dirty;
    private static readonly object Gate = new();

    public static string FilePath => Path.Combine(Application.persistentDataPath, "prefs.json");

    private static void EnsureLoaded()
    {
        var path = FilePath;
        // A changed data folder makes the paths differ and triggers a fresh load. That load drops
        // unsaved values, so call Reload before switching folders to have them written to the old
        // one.
        if (_loadedFrom == path) return;
        Values.Clear();
        _dirty = false;
        // Recorded before reading, so a missing or unreadable file counts as loaded and is not
        // tried again on each access.
        _loadedFrom = path;
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not an object");
            foreach (var (key, node) in root)
            {
                // Entries that are not objects, or whose tag is unknown, are skipped one by one. A
                // value of the wrong JSON type, such as text under tag "i", throws instead and
                // discards the whole file.
                if (node is not JsonObject o) continue;
                var t = (string?)o["t"];
                switch (t)
                {
                    case "s": Values[key] = (Kind.String, (string?)o["v"] ?? "", 0, 0); break;
                    case "i": Values[key] = (Kind.Int, "", (int?)o["v"] ?? 0, 0); break;
                    case "f": Values[key] = (Kind.Float, "", 0, (float?)o["v"] ?? 0); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            // Drops the entries read before the failure, so a half-read file never supplies some
            // of its settings.
            Values.Clear();
            Debug.LogWarning($"stored settings at {path} are unreadable and were ignored ({e.GetType().Name})");
        }
    }

    /// <summary>Forgets what was read, so the next access reads the file again (a new run on the same folder).</summary>
    /// <remarks>Unsaved changes are written to the folder they were made in first.</remarks>
    public static void Reload()
    {
        lock (Gate)
        {
            if (_dirty && _loadedFrom is not null) Write(_loadedFrom);
            _loadedFrom = null;
            _dirty = false;
        }
    }

    private static void Set(string key, (Kind, string, int, float) v)
    {
        // Loading must come first, because it clears Values and would wipe the new entry.
        lock (Gate) { EnsureLoaded(); Values[key] = v; MarkDirty(); }
    }

    private static void MarkDirty()
    {
        // Later changes share the save already queued by the first one.
        if (_dirty) return;
        _dirty = true;
        var w = World.Current;
        if (w is not null) w.AfterFrame(Save);
    }

    public static void SetString(string key, string value) => Set(key, (Kind.String, value ?? "", 0, 0));
    public static void SetInt(string key, int value) => Set(key, (Kind.Int, "", value, 0));
    public static void SetFloat(string key, float value) => Set(key, (Kind.Float, "", 0, value));

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            EnsureLoaded();
            // Kinds are not converted: after SetInt("a", 3), GetString("a") returns defaultValue,
            // and so does GetFloat("a").
            return Values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.s : defaultValue;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Values.TryGetValue(key, out var v) && v.kind == Kind.Int ? v.i : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Values.TryGetValue(key, out var v) && v.kind == Kind.Float ? v.f : defaultValue;
        }
    }

    public static bool HasKey(string key) { lock (Gate) { EnsureLoaded(); return Values.ContainsKey(key); } }

    public static void DeleteKey(string key)
    {
        // Removing an absent key changes nothing, so it causes no write.
        lock (Gate) { EnsureLoaded(); if (Values.Remove(key)) MarkDirty(); }
    }

    public static void DeleteAll()
    {
        // Loads even though everything is cleared, because Save needs _loadedFrom, and a later
        // first access would otherwise bring the old values back.
        lock (Gate) { EnsureLoaded(); Values.Clear(); MarkDirty(); }
    }

    public static void Save()
    {
        // Changes always load first, so nothing loaded means nothing to write (and no folder to create).
        lock (Gate) { if (_dirty && _loadedFrom is not null) Write(_loadedFrom); }
    }

    /// <summary>
    /// Callers hold Gate. The whole dictionary is written each time, so deleted keys vanish from
    /// the file.
    /// </summary>
    private static void Write(string path)
    {
        var root = new JsonObject();
        foreach (var (key, v) in Values)
        {
            // The tags must match those EnsureLoaded reads. SetInt("lives", 3) is stored as
            // "lives": {"t": "i", "v": 3}.
            root[key] = v.kind switch
            {
                Kind.String => new JsonObject { ["t"] = "s", ["v"] = v.s },
                Kind.Int => new JsonObject { ["t"] = "i", ["v"] = v.i },
                _ => new JsonObject { ["t"] = "f", ["v"] = v.f },
            };
        }
        try
        {
            AtomicFile.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }),
                UnixFileMode.UserRead | UnixFileMode.UserWrite);
            // Cleared only once the write succeeds, so after a failure another Save tries again.
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"stored settings could not be written: {e.Message}");
        }
    }
}
