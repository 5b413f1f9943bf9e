/*
 * Drives the host application panel and the greeting editor through the app's interface, against a
 * server started for the class. Each test registers a new user, so no earlier application affects
 * it, then pushes a screen, acts on it and waits with RunUntil for the requests to finish. The
 * first test walks the three pages in order, with a refused photo and a bad address on the way.
 * The second checks that a greeting the server refuses does not replace the stored one.
 */
using Glint.App.Calls.Anchor;
using Glint.App.Tests.Core;
using Glint.App.Tests.Support;
using Glint.Engine;

namespace Glint.App.Tests.Anchor;

[Collection(AppHostCollection.Name)]
public sealed class ApplyAnchorTests(SocialServer server) : IClassFixture<SocialServer>
{
    private const string Panel = "UI/Canvas/ApplyAnchorPanel";

    /// <summary>
    /// Collects the text of the tips now visible, from a RecordingTips component and from Text
    /// components beneath the tip. It is evaluated lazily, so it reads the canvas at the moment the
    /// assertion enumerates it; with no canvas it yields nothing.
    /// </summary>
    private static IEnumerable<string> Tips()
    {
        if (Utlis.CanvasRoot() is not { } canvas) yield break;
        foreach (var t in canvas.Children)
        {
            if (t.name != "TipsView" || !t.gameObject.activeInHierarchy) continue;
            if (t.gameObject.GetComponent<RecordingTips>() is { } recorded) yield return recorded.Text;
            foreach (var text in t.gameObject.GetComponentsInChildren<Glint.Engine.UI.Text>()) yield return text.text;
        }
    }

    /// <summary>
    /// Stands in for the camera by delivering the native result that the panel waits for, marked
    /// with the panel's own PhotoFlag.
    /// </summary>
    private static void TakePhoto(SocialApp app, string path) => NativeSystemTool.OnResultFromNative("RetPictureFromNative", path, ApplyAnchorPanel.PhotoFlag);

    [Fact]
    public void The_three_pages_refuse_a_failed_photo_and_a_bad_email_and_end_under_review()
    {
        using var app = new SocialApp(server, server.Register());
        var v = app.Push(ApplyAnchorPanel.Path).GetComponent<ApplyAnchorPanel>()!;
        Assert.Equal(1, v.page);
        Assert.True(v.Pages[0]!.activeSelf);
        Assert.False(v.Page1_BtnNext!.activeSelf);

        // A file the server refuses as a picture: the next page stays locked, nothing is taken as the photo.
        var junk = Path.Combine(Path.GetTempPath(), "not-a-picture-" + Guid.NewGuid().ToString("N") + ".jpg");
        // The name ends in .jpg but the content is plain text, so only the content can give the
        // file away. The Guid keeps parallel or repeated runs apart.
        File.WriteAllText(junk, "not a picture");
        TakePhoto(app, junk);
        Assert.True(app.RunUntil(() => app.Requests("upload") == 1));
        // The request has been counted, but its reply may still be on the way. Since the next
        // checks expect no change, there is nothing to wait for except a short span of time.
        app.Host.RunFor(0.2f);
        Assert.Equal("", v.photoUrl);
        Assert.False(v.Page1_BtnNext.activeSelf);
        Assert.True(v.objUploadBtn!.activeSelf);

        // Makes sure the album has pictures, because the next line takes the first one.
        app.Platform.Album.EnsureSamples();
        TakePhoto(app, app.Platform.Album.List()[0].Path);
        Assert.True(app.RunUntil(() => v.photoUrl.Length > 0));
        Assert.True(v.Page1_BtnNext.activeSelf);
        Assert.False(v.objUploadBtn.activeSelf);
        app.Ui.Tap($"{Panel}/BG/Page1/Page1_BtnNext");
        Assert.True(v.Pages[1]!.activeSelf);

        // A bad address: the tip, no dialog, no request.
        var applies = app.Requests("anchor/apply");
        // An address with nothing after the @ must be stopped in the client; the request count
        // taken above proves that nothing was sent.
        v.Email!.text = "someone@";
        app.Ui.Tap($"{Panel}/BG/Page2/Page2_BtnNext");
        app.Host.RunFor(0.2f);
        Assert.False(v.DialogBox!.activeSelf);
        Assert.Contains(Tips(), t => t.Contains(Glint.App.Session.TextField.EmailErr, StringComparison.Ordinal));
        Assert.Equal(applies, app.Requests("anchor/apply"));

        v.Email.text = "host.to.be@example.com";
        app.Ui.Tap($"{Panel}/BG/Page2/Page2_BtnNext");
        Assert.True(v.DialogBox.activeSelf);
        // The dialog must repeat the address just typed, since this is what the user confirms.
        Assert.Equal("host.to.be@example.com", app.Text($"{Panel}/DialogBox/Box/EmailConfirm"));
        app.Ui.Tap($"{Panel}/DialogBox/Box/BtnComfirm");
        Assert.True(app.RunUntil(() => v.page == 3));
        Assert.False(v.DialogBox.activeSelf);
        // While applyState is still null the pattern is simply false, so the wait goes on until
        // the client holds status 1.
        Assert.True(app.RunUntil(() => UserDataCache.Instance.applyState?.GetInt("status") is 1));
        // Asks the server directly with the user's token, so the check does not rest on the
        // client's cached state alone.
        Assert.Equal(1, server.Get("anchor/apply", app.User.token).GetInt("status"));

        // Reopened with the application on file, it starts on the review page.
        v.Close();
        app.Host.RunFor(0.5f);
        var again = app.Push(ApplyAnchorPanel.Path).GetComponent<ApplyAnchorPanel>()!;
        Assert.Equal(3, again.page);
    }

    [Fact]
    public void A_refused_greeting_is_not_kept()
    {
        using var app = new SocialApp(server, server.Register());
        // Stored before the view is pushed, because the view fills its text box from this value
        // when it opens.
        UserPrefs.SetString(UserPrefsItem.Greeting, "old");
        var v = app.Push(EditGreetingView.Path).GetComponent<EditGreetingView>()!;
        Assert.Equal("old", v.Greeting!.text);
        v.Greeting.text = "new words";
        v.EndEdit();
        // An ordinary user is no host: the server refuses, the stored greeting stays.
        Assert.True(app.RunUntil(() => app.Requests("chat/broadcast") == 1));
        app.Host.RunFor(0.2f);
        Assert.Equal("old", UserPrefs.GetString(UserPrefsItem.Greeting));
        // The refused words stay in the text box although they were not stored, so the user does
        // not lose what was typed.
        Assert.Equal("new words", v.Greeting.text);
    }
}
