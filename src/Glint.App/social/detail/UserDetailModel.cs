using Glint.App.Net;
using Glint.App.Session;

namespace Glint.App.Social.Detail;

/// <summary>The person shown on the detail screen and the follow state the screen keeps for them.</summary>
internal sealed class UserDetailModel : Glint.Engine.Component
{
    public JsonDictionary data = new();
    public int type;
    public bool following;
    public int fans;

    public void BindData(JsonDictionary record)
    {
        type = TypeFor(UserDataCache.Instance.userData?.role, record.GetInt("role"));
        data = record;
        following = record.GetBool("is_following");
        fans = record.GetInt("follower_count");
    }

    /// <summary>Gamer viewers (roles 0 and 7) see everyone as a gamer would; others see anchors as anchors.</summary>
    public static int TypeFor(int? viewerRole, int personRole)
    {
        if (viewerRole is 0 or 7) return (int)UserType.Gamer;
        return personRole == Glint.Contracts.Roles.Anchor ? (int)UserType.Anchor : (int)UserType.Normal;
    }
}
