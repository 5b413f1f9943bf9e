namespace Glint.App.Session.Welcome;

/// <summary>The welcome screen's state: whether a guest sign-in is on its way (a second tap sends nothing).</summary>
internal sealed class WelcomeModel : Glint.Engine.Behaviour
{
    public bool guestPending;
}
