using Glint.Engine;
using Glint.App.Session;

namespace Glint.App.Social.Hall;

/// <summary>The hall's state: the signed-in user's type and the hunting clock.</summary>
public sealed class NewHallModel : Behaviour
{
    public int userType = (int)UserType.Normal;

    /// <summary>Seconds since hunting began.</summary>
    public int huntingClock;

    public void SetUserType(int type) => userType = type;

    public static int TypeOfRole(int role) => role switch
    {
        Glint.Contracts.Roles.User => (int)UserType.Normal,
        Glint.Contracts.Roles.Anchor => (int)UserType.Anchor,
        _ => (int)UserType.Gamer,
    };
}
