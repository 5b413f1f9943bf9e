using Glint.App.Net;

namespace Glint.App.Session;

/// <summary>The account kinds as screens see them; every role but 1 and 2 is a gamer.</summary>
public enum UserType
{
    Normal = Glint.Contracts.Roles.User,
    Anchor = Glint.Contracts.Roles.Anchor,
    Gamer = Glint.Contracts.Roles.Gamer,
}

/// <summary>The signed-in user, saved as "{id}.sav" so the next start can skip the sign-in.</summary>
public sealed class UserDataStruct : IBackupStruct
{
    public string id = "";
    public string token = "";
    public int role;
    public int role_s;
    public bool is_online;
    public InfoDataStruct info = new();
    public RelationDataStruct relation = new();
    public PhotoDataStruct photo = new();

    public UserType UserType => TypeOf(role);

    public static UserType TypeOf(int role) => role switch
    {
        Glint.Contracts.Roles.User => UserType.Normal,
        Glint.Contracts.Roles.Anchor => UserType.Anchor,
        _ => UserType.Gamer,
    };

    /// <summary>Fills parts a stored file left out (or wrote as null).</summary>
    internal void Complete()
    {
        id ??= "";
        token ??= "";
        info ??= new InfoDataStruct();
        relation ??= new RelationDataStruct();
        photo ??= new PhotoDataStruct();
        info.Complete();
        photo.data ??= new List<string>();
    }
}

public sealed class InfoDataStruct : IBackupStruct
{
    public string email = "";
    public string nickname = "";
    public string mood = "";
    public int gender;
    public int age;
    public string region = "";
    public string head = "";
    public string cover = "";
    public int balance;

    internal void Complete()
    {
        email ??= "";
        nickname ??= "";
        mood ??= "";
        region ??= "";
        head ??= "";
        cover ??= "";
    }
}

public sealed class RelationDataStruct : IBackupStruct
{
    public int friends;
    public int follower;
    public int like;
}

public sealed class PhotoDataStruct : IBackupStruct
{
    public List<string> data = new();
}
