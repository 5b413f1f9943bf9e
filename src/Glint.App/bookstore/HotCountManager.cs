/*
 * Holds an invented popularity count per book id and keeps the whole map as one JSON object in the
 * player preferences. Init is the entry point: it loads the stored map, drifts the given ids and
 * saves once. After that GetHot reads a count, making one for an unknown id. Extract has to run
 * before anything that saves, because Save writes the complete map over the stored one.
 */
using Glint.Engine;
using Newtonsoft.Json;

namespace Glint.App.Bookstore;

/// <summary>A popularity number per book, made on this device: a random start, a small random drift once per start,
/// kept under the stored setting "HotCount".</summary>
public sealed class HotCountManager
{
    public const string PrefKey = "HotCount";
    public const int Floor = 50;

    private static HotCountManager? _instance;
    public static HotCountManager Instance => _instance ??= new HotCountManager();

    internal static void Reset() => _instance = null;

    /// <summary>The draws; tests give a seeded one.</summary>
    public Random Rng { get; set; } = Random.Shared;

    public Dictionary<int, int> Hot = new();

    public void Init(List<int> ids)
    {
        Extract();
        RefreshAllHot(ids);
    }

    /// <summary>
    /// Replaces the map in memory with the stored one. Keys must be plain digits that fit an int,
    /// so "12" is kept while "-3" or " 7" is dropped, and is gone from the setting after the next
    /// Save.
    /// </summary>
    public void Extract()
    {
        var json = PlayerPrefs.GetString(PrefKey, "{}");
        try
        {
            var stored = JsonConvert.DeserializeObject<Dictionary<string, int>>(json) ?? new();
            Hot = new Dictionary<int, int>();
            foreach (var (k, v) in stored)
                if (int.TryParse(k, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id)) Hot[id] = v;
        }
        catch (JsonException e)
        {
            Debug.LogWarning($"stored hot counts unreadable ({e.Message}); starting afresh");
            Hot = new Dictionary<int, int>();
        }
    }

    public void Save() =>
        PlayerPrefs.SetString(PrefKey, JsonConvert.SerializeObject(Hot.ToDictionary(p => p.Key.ToString(System.Globalization.CultureInfo.InvariantCulture), p => p.Value)));

    public void RefreshAllHot(List<int> ids)
    {
        // Passes false so that the map is written once after the loop and not once per id.
        foreach (var id in ids) RefreshHot(id, false);
        Save();
    }

    public void RefreshHot(int id, bool ifSave)
    {
        if (!Hot.TryGetValue(id, out var count)) Hot[id] = GetHotOffset(true);
        else
        {
            var next = count + GetHotOffset(false);
            // A count of 60 with a drift of -30 would give 30 and is held at 50.
            Hot[id] = next <= Floor ? Floor : next;
        }
        if (ifSave) Save();
    }

    public int GetHot(int id)
    {
        if (!Hot.ContainsKey(id)) RefreshHot(id, true);
        return Hot[id];
    }

    public void DeleteHot(int id)
    {
        if (Hot.Remove(id)) Save();
    }

    /// <summary>Ids by count; a stable bubble sort over the map's order, so equal counts keep their order.</summary>
    public List<int> GetSortHotList(bool asc)
    {
        var pairs = Hot.ToList();
        for (var i = 0; i < pairs.Count; i++)
            for (var j = 0; j < pairs.Count - 1 - i; j++)
            {
                var outOfOrder = asc ? pairs[j].Value > pairs[j + 1].Value : pairs[j].Value < pairs[j + 1].Value;
                if (outOfOrder) (pairs[j], pairs[j + 1]) = (pairs[j + 1], pairs[j]);
            }
        return pairs.Select(p => p.Key).ToList();
    }

    public int GetHotOffset(bool isFirst)
    {
        if (isFirst) return Rng.Next(999, 10000);
        // Each chance is tried after the ones before it failed, so 400 comes up in 10% of draws,
        // 300 in 18% (0.9 × 0.2) and 200 in 21.6%.
        int spread = PercentProbability(0.1f) ? 400 : PercentProbability(0.2f) ? 300 : PercentProbability(0.3f) ? 200 : PercentProbability(0.4f) ? 100 : 50;
        // Four calls in five end here without drift, though the spread has already used up random
        // draws, which matters to a seeded Rng.
        if (!PercentProbability(0.2f)) return 0;
        var up = PercentProbability(0.5f);
        var size = Rng.Next(1, spread);
        return up ? size : -size;
    }

    public bool PercentProbability(float percent) => Rng.Next(0, 1000) * 0.001f < percent;
}
