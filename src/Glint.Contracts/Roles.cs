namespace Glint.Contracts;

/// <summary>Account roles as the backend stores them; any role other than these is a gamer.</summary>
public static class Roles
{
    public const int User = 1;
    public const int Anchor = 2;
    public const int Gamer = 10;
}
