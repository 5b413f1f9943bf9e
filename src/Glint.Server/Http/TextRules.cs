namespace Glint.Server.Http;

/// <summary>Rules for names other people see: no control characters, and no direction controls, which make a
/// name read differently from what it is ("evil\u202Egnp.exe").</summary>
public static class TextRules
{
    public static bool IsDirectionControl(char c) =>
        c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    public static string StripDirectionControls(string s) =>
        s.Any(IsDirectionControl) ? new string(s.Where(c => !IsDirectionControl(c)).ToArray()) : s;

    public static bool HasControl(string s) => s.Any(char.IsControl);
}
