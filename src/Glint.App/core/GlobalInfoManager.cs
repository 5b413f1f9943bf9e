using Glint.Engine;

namespace Glint.App.Core;

/// <summary>What the application knows about the device; the native answers arrive through the dispatcher.</summary>
public sealed class GlobalInfoManager
{
    private static GlobalInfoManager? _instance;
    public static GlobalInfoManager Instance => _instance ??= new GlobalInfoManager();

    public string UUID = "";
    public string Name = "";
    public string SystemName = "";
    public string SystemVersion = "";
    public string Language = "";
    public bool BangsScreen;
    public bool VPN;

    /// <summary>Reads the engine's facts, then asks the native host for the identifier, notch and VPN.</summary>
    public void Init()
    {
        Name = SystemInfo.deviceName;
        SystemName = Application.platform switch
        {
            RuntimePlatform.OSXPlayer => "OS",
            RuntimePlatform.WindowsPlayer => "Windows",
            RuntimePlatform.IPhonePlayer => "IOS",
            RuntimePlatform.Android => "Android",
            _ => "Other",
        };
        SystemVersion = SystemInfo.operatingSystem;
        Language = Application.systemLanguage;
        NativeSystemTool.BuildUID();
        NativeSystemTool.CheckBangsScreen();
        NativeSystemTool.CheckVPN();
    }
}
