/*
 * Checks how permission answers are asked for, queued, stored per profile folder and granted ahead
 * of time. Request returns a request object and raises DialogRequested when no other question is
 * open; answering it stores the state and lets the next waiting question show. A second store over
 * the same folder proves what was written. The ids 1, 2 and 3 are camera, microphone and
 * notifications. Pre-grants are static and reach stores made later, so their test sits in a class
 * of its own that runs alone.
 */
namespace Glint.Platform.Tests;

public class PermissionTests
{
    [Fact]
    public void AnswersPersistPerProfileAndDecidedAsksDoNotShowTheDialog()
    {
        using var dir = new TempFolder();
        var store = new PermissionStore(dir.Path);
        var shown = new List<int>();
        var changes = new List<(int, PermissionState)>();
        store.DialogRequested += r => shown.Add(r.Aid);
        store.Changed += (a, s) => changes.Add((a, s));

        var cam = store.Request(PermissionIds.Camera);
        Assert.True(cam.IsPending);
        // Asking again while the question is open returns the same request, which is why the
        // camera appears only once in the shown list.
        Assert.Same(cam, store.Request(PermissionIds.Camera));
        cam.Allow();
        Assert.Equal(PermissionState.Granted, cam.Result);
        store.Request(PermissionIds.Microphone).Deny();
        Assert.Equal(new[] { 1, 2 }, shown);
        Assert.Equal(new[] { (1, PermissionState.Granted), (2, PermissionState.Denied) }, changes);

        var again = new PermissionStore(dir.Path);
        again.DialogRequested += r => shown.Add(r.Aid);
        Assert.True(again.IsGranted(PermissionIds.Camera));
        Assert.Equal(PermissionState.Denied, again.GetState(PermissionIds.Microphone));
        Assert.Equal(PermissionState.NotDetermined, again.GetState(PermissionIds.Notifications));
        var mic = again.Request(PermissionIds.Microphone);
        // A denial counts as decided too: the request comes back already answered and the shown
        // count stays at 2.
        Assert.False(mic.IsPending);
        Assert.Equal(PermissionState.Denied, mic.Result);
        Assert.Equal(2, shown.Count);

        again.SetFromSettings(PermissionIds.Microphone, true);
        Assert.True(new PermissionStore(dir.Path).IsGranted(PermissionIds.Microphone));
        // An id outside the known ones is simply not granted when queried, but asking for it is an
        // error.
        Assert.False(again.IsGranted(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => again.Request(4));

        var other = new PermissionStore(dir.Sub("other-profile"));
        Assert.False(other.IsGranted(PermissionIds.Camera));
    }

    [Fact]
    public void QuestionsAreShownOneAtATime()
    {
        using var dir = new TempFolder();
        var store = new PermissionStore(dir.Path);
        var shown = new List<int>();
        store.DialogRequested += r => shown.Add(r.Aid);
        var cam = store.Request(1);
        var mic = store.Request(2);
        var push = store.Request(3);
        Assert.Equal(new[] { 1 }, shown);
        Assert.Same(cam, store.Current);

        // Dismissing closes the question without deciding it. The state stays NotDetermined, also
        // in a store that rereads the folder, and the next question is shown.
        cam.Dismiss();
        Assert.Equal(PermissionState.NotDetermined, cam.Result);
        Assert.Equal(new[] { 1, 2 }, shown);

        // Decided in the settings sheet while waiting: answered without a dialog.
        store.SetFromSettings(3, true);
        Assert.Equal(PermissionState.Granted, push.Result);
        mic.Allow();
        // The waiting third request was already answered, so closing the second finds nothing left
        // to show and Current becomes null.
        Assert.Equal(new[] { 1, 2 }, shown);
        Assert.Null(store.Current);
        var reread = new PermissionStore(dir.Path);
        Assert.Equal(PermissionState.NotDetermined, reread.GetState(1));
        Assert.True(reread.IsGranted(2) && reread.IsGranted(3));
    }

    [Fact]
    public void AnUnreadableFileCountsAsNothingDecided()
    {
        using var dir = new TempFolder();
        // The camera entry stands before the break in the JSON, yet it must not count: a file that
        // does not parse is disregarded as a whole. The store can still save new answers
        // afterwards.
        File.WriteAllText(Path.Combine(dir.Path, PermissionStore.FileName), "{\"camera\": \"Granted\", broken");
        var store = new PermissionStore(dir.Path);
        Assert.All(PermissionIds.All, a => Assert.Equal(PermissionState.NotDetermined, store.GetState(a)));
        store.SetFromSettings(1, true);
        Assert.True(new PermissionStore(dir.Path).IsGranted(1));
    }

    /// <summary>
    /// Names are trimmed and matched without regard to case, "mic" is accepted for microphone, and
    /// a repeated name is dropped while the order of first mention is kept.
    /// </summary>
    [Theory]
    [InlineData("camera,microphone,notifications", new[] { 1, 2, 3 })]
    [InlineData(" Camera , mic ", new[] { 1, 2 })]
    [InlineData("notifications,camera,camera", new[] { 3, 1 })]
    [InlineData("all", new[] { 1, 2, 3 })]
    [InlineData("", new int[0])]
    public void GrantListsParse(string list, int[] ids) => Assert.Equal(ids, PermissionStore.ParseList(list));

    [Fact]
    public void UnknownGrantNamesAreNamedInTheError()
    {
        // One unknown name fails the list even though the camera before it is valid.
        var e = Assert.Throws<ArgumentException>(() => PermissionStore.ParseList("camera,location"));
        Assert.Contains("'location'", e.Message);
    }
}

[Collection(Isolated.Name)]
public class PreGrantTests
{
    [Fact]
    public void PreGrantedPermissionsAreGrantedAndStored()
    {
        using var dir = new TempFolder();
        var before = new PermissionStore(dir.Path);
        // The denial is stored first, so the test also shows that a pre-grant overrides an earlier
        // answer.
        before.Request(2).Deny();
        try
        {
            Assert.Equal(new[] { 1, 2 }, PermissionStore.PreGrant("camera,microphone"));
            var store = new PermissionStore(dir.Path);
            Assert.True(store.IsGranted(1));
            Assert.True(store.IsGranted(2));
            Assert.False(store.IsGranted(3));
        }
        finally { PermissionStore.ClearPreGrants(); }
        // Read after the pre-grants are cleared, so the grant can only come from the profile's
        // file.
        Assert.True(new PermissionStore(dir.Path).IsGranted(2));
    }
}
