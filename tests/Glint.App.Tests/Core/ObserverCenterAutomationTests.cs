using Glint.Engine.Automation;

namespace Glint.App.Tests.Core;

// The automation switch is process-wide.
[Collection(AppHostCollection.Name)]
public sealed class ObserverCenterAutomationTests
{
    [Fact]
    public void Both_centres_record_their_tags_for_automation_only_while_it_is_on()
    {
        bool was = AutomationEvents.Enabled;
        using var app = new AppHarness();
        try
        {
            AutomationEvents.Enabled = false;
            long before = AutomationEvents.LastSequence;
            app.Scene.GlobalCenter.Notify("Quiet");
            Assert.Equal(before, AutomationEvents.LastSequence);

            AutomationEvents.Enabled = true;
            app.Scene.NetworkCenter.Notify("Event_101", "payload");
            app.Scene.GlobalCenter.Notify("UserLogin");
            var tags = AutomationEvents.Since(before, out _).Select(e => e.Tag).ToList();
            Assert.Equal(new[] { "Event_101", "UserLogin" }, tags);
            Assert.Equal(1, app.Global.Count("UserLogin")); // observers still get it
        }
        finally { AutomationEvents.Enabled = was; }
    }
}
