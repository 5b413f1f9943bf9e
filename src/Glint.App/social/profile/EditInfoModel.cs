using Glint.App.Session;

namespace Glint.App.Social.Profile;

/// <summary>The editor's view of the user data cache: the profile fields and the photo list, always the cache's own.</summary>
internal sealed class EditInfoModel : Glint.Engine.Component
{
    public const int MaxPhotos = 8;

    public InfoDataStruct Info => UserDataCache.Instance.userData?.info ?? new InfoDataStruct();

    public List<string> Photos => UserDataCache.Instance.userData?.photo.data ?? new List<string>();

    /// <summary>The photo list with <paramref name="url"/> in slot <paramref name="index"/>, or appended past the end.</summary>
    public List<string> WithPhoto(int index, string url)
    {
        var list = new List<string>(Photos);
        if (index < list.Count) list[index] = url;
        else list.Add(url);
        return list;
    }

    /// <summary>The photo list without slot <paramref name="index"/> (unchanged when there is none).</summary>
    public List<string> WithoutPhoto(int index)
    {
        var list = new List<string>(Photos);
        if (index >= 0 && index < list.Count) list.RemoveAt(index);
        return list;
    }

    /// <summary>The change that stores a photo list: the first photo is always the cover.</summary>
    public static Dictionary<string, object?> PhotoChange(List<string> list) => new(StringComparer.Ordinal)
    {
        ["photos"] = list,
        ["cover"] = list.Count > 0 ? list[0] : "",
    };
}
