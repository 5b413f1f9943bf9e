namespace Glint.Contracts;

/// <summary>The device permissions by the numbers the app and the device bridge use.</summary>
public static class PermissionIds
{
    public const int Camera = 1;
    public const int Microphone = 2;
    public const int Notifications = 3;
}
