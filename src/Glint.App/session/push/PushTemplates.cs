/*
 * Registers both dialogs' builders under their paths; the atomic exchange lets only the first call
 * through, so repeated calls do nothing.
 */
using Glint.Engine;

namespace Glint.App.Session.Push;

/// <summary>The two permission prompts the hall opens.</summary>
internal static class PushTemplates
{
    private static int _registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        Templates.Register(AccessDialog.Path, AccessDialog.Build);
        Templates.Register(PushAccessDialog.Path, PushAccessDialog.Build);
    }
}
