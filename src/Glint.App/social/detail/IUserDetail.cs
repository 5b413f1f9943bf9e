namespace Glint.App.Social.Detail;

/// <summary>"View/User_DetailView", as other screens open it on a person.</summary>
public interface IUserDetail
{
    void BindUserId(int id);
}
