using Glint.Engine;

namespace Glint.App;

#pragma warning disable CA2255
internal static class PushScreensModule
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init() => PushTemplates.Register();
}
#pragma warning restore CA2255

/// <summary>The two permission prompts the hall opens.</summary>
public static class PushTemplates
{
    private static int _registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        Templates.Register(AccessDialog.Path, AccessDialog.Build);
        Templates.Register(PushAccessDialog.Path, PushAccessDialog.Build);
    }
}
