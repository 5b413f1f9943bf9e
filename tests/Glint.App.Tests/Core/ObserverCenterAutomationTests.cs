/*
 * Checks that notifications through the network and global centres are also recorded in
 * AutomationEvents while its switch is on, and that typed events are ordinary notifications
 * underneath. Publish sends an event under its tag, and Subscribe turns a fitting payload back
 * into the typed event, so either side may use the plain form. Each test remembers the switch,
 * restores it in a finally block, and reads only the events after a noted sequence number.
 */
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
            // The record may already hold events from elsewhere, so everything is measured from
            // this number.
            long before = AutomationEvents.LastSequence;
            app.Scene.GlobalCenter.Notify("Quiet");
            Assert.Equal(before, AutomationEvents.LastSequence);

            AutomationEvents.Enabled = true;
            app.Scene.NetworkCenter.Notify("Event_101", "payload");
            app.Scene.GlobalCenter.Notify("UserLogin");
            // Both centres feed one sequence, so their tags come out in the order they were
            // raised.
            var tags = AutomationEvents.Since(before, out _).Select(e => e.Tag).ToList();
            Assert.Equal(new[] { "Event_101", "UserLogin" }, tags);
            Assert.Equal(1, app.Global.Count("UserLogin")); // observers still get it
        }
        finally { AutomationEvents.Enabled = was; }
    }

    [Fact]
    public void Typed_events_travel_as_their_tags_and_reach_subscribers_from_plain_notifications_too()
    {
        bool was = AutomationEvents.Enabled;
        using var app = new AppHarness();
        try
        {
            AutomationEvents.Enabled = true;
            var centre = app.Scene.GlobalCenter;
            var seen = new List<string>();
            // The subscription lasts as long as this block; the event published after it must not
            // reach the list.
            using (centre.Subscribe<StoreResult>(e => seen.Add(e.Result)))
            {
                long before = AutomationEvents.LastSequence;
                centre.Publish(new StoreResult("2,t,coins,r"));
                centre.Notify("RetPayFromNative", "-2,t,coins,r"); // raised by code that knows only the tag
                centre.Notify("RetPayFromNative", 5);              // another shape: not this event
                centre.Notify("RechargeSuccess");
                // Recording and plain observers take any payload: the 5 counts here and in the
                // next check, but is missing from the typed list.
                Assert.Equal(new[] { "RetPayFromNative", "RetPayFromNative", "RetPayFromNative", "RechargeSuccess" },
                    AutomationEvents.Since(before, out _).Select(e => e.Tag));
                Assert.Equal(new object?[] { "2,t,coins,r", "-2,t,coins,r", 5 }, app.Global.Data("RetPayFromNative"));
            }
            centre.Publish(new StoreResult("after"));
            Assert.Equal(new[] { "2,t,coins,r", "-2,t,coins,r" }, seen);

            // A payload of another shape is reported where the event is read.
            var calls = new List<CallOther>();
            using (centre.Subscribe<CallOther>(calls.Add))
            {
                var parameters = CallRequests.PlaceBody("7", 1);
                // The event is read from an array whose first element holds the request
                // parameters.
                centre.Notify("CallOther", new object?[] { parameters, null });
                centre.Notify("CallOther", "not a call");
            }
            // Only the array became a call; the text payload left a log line instead and did not
            // throw.
            Assert.Single(calls);
            Assert.Equal("7", calls[0].Parameters["callee_id"]);
            Assert.True(app.LogHas("\"CallOther\" without its request parameters"));
        }
        finally { AutomationEvents.Enabled = was; }
    }
}
