using Glint.App.Core;

namespace Glint.App.Session;

/// <summary>The validation texts of the sign-in, registration and binding forms.</summary>
internal static class TextField
{
    public const string EmailErr = "Please verify the email is in a valid format";
    public const string PasswordErr = "Password must contain 6-12 characters";
    public const string NicknameErr = "Nickname must contain 3-15 characters";

    /// <summary>The tip for the first failing check of an e-mail and password, or null when both pass.</summary>
    public static string? CheckCredentials(string email, string password)
    {
        if (!Utlis.CheckEmailFormat(email)) return EmailErr;
        if (!Utlis.CheckPasswordLength(password)) return PasswordErr;
        return null;
    }
}
