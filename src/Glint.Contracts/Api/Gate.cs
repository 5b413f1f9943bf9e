namespace Glint.Contracts.Api;

/// <summary>The web gate: POST with the device description; the reply names the API and push endpoints.</summary>
public static class GatePaths
{
    public const string Init = "init";
}
