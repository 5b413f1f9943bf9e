using System.Globalization;

namespace Glint.App.Bookstore;

/// <summary>The book list file: one book per line, seven fields separated by "|", then optional ones (the eighth is
/// the book's revision). Bad lines are skipped with a reason instead of failing the whole list.</summary>
public static class BookList
{
    public sealed record Result(List<BookInfo> Books, List<string> Skipped);

    public static Result Parse(string text)
    {
        var books = new List<BookInfo>();
        var skipped = new List<string>();
        var ids = new HashSet<int>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Trim().Length == 0) continue;
            var f = line.Split('|');
            string? why = null;
            if (f.Length < 7) why = "fewer than seven fields";
            else if (!int.TryParse(f[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out _)) why = "the id is not a whole number";
            else if (!int.TryParse(f[5].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out _)) why = "the chapter count is not a whole number";
            else if (!int.TryParse(f[6].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out _)) why = "the lock level is not a whole number";
            else if (!IsSafeName(f[1])) why = "the name cannot name a folder";
            if (why == null)
            {
                var id = int.Parse(f[0].Trim(), CultureInfo.InvariantCulture);
                var count = int.Parse(f[5].Trim(), CultureInfo.InvariantCulture);
                var lockLevel = int.Parse(f[6].Trim(), CultureInfo.InvariantCulture);
                if (id is < 1 or > 21473) why = "the id is outside 1..21473";
                else if (count < 1) why = "the book has no chapters";
                else if (lockLevel >= 100000) why = "the lock level is 100000 or more";
                else if (!ids.Add(id)) why = $"id {id} is listed twice";
                else if (!names.Add(f[1])) why = $"\"{f[1]}\" is listed twice";
                else
                {
                    books.Add(new BookInfo(id, f[1], f[2], f[3], f[4], count, lockLevel, f.Length > 7 ? f[7].Trim() : ""));
                    continue;
                }
            }
            skipped.Add($"line {i + 1}: {why}");
        }
        return new Result(books, skipped);
    }

    /// <summary>A name that is one plain folder name everywhere: it can never leave the mirror folder.</summary>
    public static bool IsSafeName(string name)
    {
        if (name.Length is 0 or > 120 || name.Trim() != name || name.Trim('.').Length == 0 || name.EndsWith('.')) return false;
        foreach (var c in name)
            if (char.IsControl(c) || c is '/' or '\\' or '|' or ':' or '*' or '?' or '"' or '<' or '>' or '%') return false;
        return true;
    }

    /// <summary>Whether an update is due: at any position the local number is below the store's (so local 2.0 against
    /// store 1.5 is due). A missing number counts as 0; a version that is not dotted numbers means "update".</summary>
    public static bool CheckVersion(string local, string store)
    {
        if (!TryParts(local, out var l) || !TryParts(store, out var s)) return true;
        for (var i = 0; i < Math.Max(l.Length, s.Length); i++)
        {
            var a = i < l.Length ? l[i] : 0;
            var b = i < s.Length ? s[i] : 0;
            if (a < b) return true;
        }
        return false;
    }

    private static bool TryParts(string v, out long[] parts)
    {
        var split = v.Trim().Split('.');
        parts = new long[split.Length];
        for (var i = 0; i < split.Length; i++)
            if (!long.TryParse(split[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i])) return false;
        return split.Length > 0;
    }
}
