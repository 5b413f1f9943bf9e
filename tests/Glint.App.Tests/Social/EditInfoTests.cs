/*
 * Drives the profile editing screen with simulated taps, typing and picture picks, then checks the
 * result on the screen, in the app's user record or on the server. Each test registers a new
 * account and starts its own app on it, because the class shares one server and changes made there
 * outlive a test. OpenEditor goes through the profile screen and returns the controller, whose
 * view the tests inspect directly. Before a saving action a test notes how many "user" requests
 * were made; one more than that means the change was sent, and only then is the server read back.
 */
using Glint.App.Tests.Core;
using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Tests.Social;

[Collection(AppHostCollection.Name)]
public sealed class EditInfoTests(SocialServer server) : IClassFixture<SocialServer>
{
    private const string Editor = "UI/Canvas/EditInfoView";

    /// <summary>
    /// Enters by the profile's edit button, as a user would, and runs 0.4 seconds more once the
    /// view exists, because callers tap on the editor at once.
    /// </summary>
    private static EditInfoController OpenEditor(SocialApp app)
    {
        app.Push(ProfileView.Path);
        app.Ui.Tap("UI/Canvas/ProfileView/HeadCard/BtnEditInfo");
        var c = app.Ui.WaitFor("EditInfoView").GetComponent<EditInfoController>()!;
        app.Host.RunFor(0.4f);
        return c;
    }

    /// <summary>The path part of a picture URL: the server answers with its own host for what the app sent.</summary>
    private static string Key(string url) => url.Length == 0 ? "" : new Uri(url).AbsolutePath;

    /// <summary>
    /// The steps form one story on a single account: each starts from the list the step before it
    /// left, so they can't be reordered or dropped alone. After each step the app's list, the
    /// server's list, the cover, the counter and all eight slot icons must agree.
    /// </summary>
    [Fact]
    public void The_photo_editor_replaces_appends_and_deletes_and_the_first_photo_is_always_the_cover()
    {
        using var app = new SocialApp(server, server.Register());
        var album = app.Platform.Album;
        // The samples must exist before the album is listed, since the steps pick entries 0 to 3
        // by position.
        album.EnsureSamples();
        var samples = album.List().Select(p => p.Path).ToList();
        var c = OpenEditor(app);
        var slots = c.view!.Photos!;
        Assert.Equal(8, slots.childCount);
        Assert.Equal("(0/8)", app.Text($"{Editor}/PhotosTitle/txtPhotosNum"));

        // Holds the upload URLs in order of upload. The steps pick pictures 0, 1, 2, 3 in that
        // order, so a number in the expected list is both the picture and its index here. For
        // example, { 0, 2 } after the third step means that upload 2 took the place of upload 1.
        var uploads = new List<string>();
        // (slot tapped, picture picked from the album or null to delete, the uploads the list then holds, in order).
        (int slot, int? picture, int[] expected)[] steps =
        {
            (0, 0, new[] { 0 }),          // the first photo
            (6, 1, new[] { 0, 1 }),       // an empty slot past the end appends
            (1, 2, new[] { 0, 2 }),       // a filled slot is replaced
            (2, 3, new[] { 0, 2, 3 }),
            (0, null, new[] { 2, 3 }),    // deleting the first makes the second the cover
            (1, null, new[] { 2 }),
            (0, null, Array.Empty<int>()), // the only photo: an empty list and an empty cover
        };
        foreach (var (slot, picture, expected) in steps)
        {
            // Counted before the slot is tapped, so the wait below sees only what this step sends.
            int changes = app.Requests("user");
            app.Ui.Tap(slots.GetChild(slot).gameObject);
            var chooser = app.Ui.WaitFor("ChangePhotoView").GetComponent<ChangePhotoView>()!;
            app.Host.RunFor(0.3f);
            Assert.Equal(EditInfoController.Flag, chooser.flag);
            // Delete is offered only for a slot that holds a photo.
            Assert.Equal(slot < app.User.photo.data.Count, chooser.BtnDelete!.activeSelf);
            // The controller keeps the slot as tapped, not the place the photo ends up in: in the
            // second step it is 6, although the list holds one photo and the new one lands at
            // index 1.
            Assert.Equal(slot, c.tempIndex);
            if (picture is { } p)
            {
                app.Ui.Tap("UI/Canvas/ChangePhotoView/BG/BtnOpenAblum");
                // The pick can be completed only once the app has asked the platform for a
                // picture.
                Assert.True(app.RunUntil(() => app.Platform.Bridge.PendingPick is not null));
                Assert.Equal(ChangePhotoView.PictureSize, app.Platform.Bridge.PendingPick!.PixelSize);
                app.Platform.Bridge.CompletePick(samples[p]);
                // The app is new, so its upload count starts at zero and must stay one ahead of
                // the list until the line below adds the URL.
                Assert.True(app.RunUntil(() => app.Requests("upload") == uploads.Count + 1), "the picked picture was not uploaded");
                // Read only after the wait, because it takes the newest recorded reply whose URL
                // ends in "/upload". The reply body is the fourth element of the record; a body
                // that is not a dictionary gives an empty string.
                uploads.Add(LastUploadUrl(app));
            }
            else
            {
                app.Ui.Tap("UI/Canvas/ChangePhotoView/BG/BtnDelete");
            }
            // Replacing, appending and deleting are each sent as one "user" request. The equality
            // also fails if a second one has slipped in by the time it is checked.
            Assert.True(app.RunUntil(() => app.Requests("user") == changes + 1), $"no change sent for slot {slot}");
            app.Host.RunFor(0.2f);

            // Turns indexes into comparable paths: { 2, 3 } becomes the paths of the third and
            // fourth uploads.
            var want = expected.Select(i => Key(uploads[i])).ToList();
            Assert.Equal(want, app.User.photo.data.Select(Key));
            var me = server.Get("user", app.User.token);
            Assert.Equal(want, server.Get("user/photos", app.User.token).GetList("photos").ConvertList<string>()!.Select(Key));
            // With no photos left the expected cover is the empty string, which Key passes through
            // because a Uri can't be built from it.
            Assert.Equal(want.FirstOrDefault() ?? "", Key(me.GetDictionary("profile").GetString("cover")));
            Assert.Equal($"({want.Count}/8)", app.Text($"{Editor}/PhotosTitle/txtPhotosNum"));
            for (int i = 0; i < 8; i++)
            {
                var icon = slots.GetChild(i).Find("Icon")!.GetComponent<Image>()!.sprite;
                // Compares object identity, so it relies on the loader returning the same sprite
                // for the same name. With two photos, slots 0 and 1 show MoreIcon and slots 2 to 7
                // show AddIcon.
                Assert.Same(AssetLoader.LoadSprite(i < want.Count ? EditInfoView.MoreIcon : EditInfoView.AddIcon), icon);
                Assert.False(slots.GetChild(i).Find("Circle")!.gameObject.activeSelf);
            }
        }
    }

    /// <summary>The URL the last upload reply carried.</summary>
    private static string LastUploadUrl(SocialApp app) =>
        app.Global.Data("OnReciveMessage").Cast<object[]>().Last(a => ((string)a[0]).EndsWith("/upload", StringComparison.Ordinal))[3] is JsonDictionary d
            ? d.GetString("url") : "";

    /// <summary>
    /// The cases sit on both sides of each limit: 2 characters refused and 3 saved, 15 saved and 16
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    [InlineData("abcdefghijklmno", true)]
    [InlineData("abcdefghijklmnop", false)]
    public void A_nickname_of_three_to_fifteen_characters_is_saved_and_any_other_is_refused(string nickname, bool saved)
    {
        using var app = new SocialApp(server, server.Register());
        var c = OpenEditor(app);
        var before = app.User.info.nickname;
        app.Ui.Tap($"{Editor}/Rows/BtnShowBasePanel1");
        app.Host.RunFor(0.4f);
        Assert.False(c.view!.saveGrey);
        var input = $"{Editor}/BasePanel/BG/Nickname/InputField";
        // The field opens with the current nickname, so it is emptied first; otherwise the typed
        // text would not have the length the case is about.
        app.Ui.Tap($"{Editor}/BasePanel/BG/Nickname/BtnDeleteInputField");
        app.Ui.Type(input, nickname);
        // The field itself must keep all 16 characters of the longest case. If it cut them to 15,
        // the refusal would never be reached.
        Assert.Equal(nickname, app.Ui.Get(input).GetComponent<InputField>()!.text);
        Assert.Equal(!saved, c.view.saveGrey);

        int changes = app.Requests("user");
        // Tapped even while the button is grey, because a refused name must still be answered with
        // a tip.
        app.Ui.Tap($"{Editor}/BasePanel/BG/BtnSave");
        // A fixed time rather than a wait, since the refused cases must show that no request
        // follows.
        app.Host.RunFor(0.5f);
        if (saved)
        {
            Assert.True(app.RunUntil(() => app.Requests("user") == changes + 1));
            app.Host.RunFor(0.3f);
            Assert.Equal(nickname, server.Get("user", app.User.token).GetDictionary("profile").GetString("nickname"));
            Assert.Equal(nickname, app.Text($"{Editor}/Rows/BtnShowBasePanel1/Value"));
            Assert.False(c.view.BasePanel!.activeSelf);
        }
        else
        {
            Assert.Equal(changes, app.Requests("user"));
            Assert.Equal(before, app.User.info.nickname);
            Assert.True(c.view.BasePanel!.activeSelf);
            Assert.NotNull(app.Ui.Find("TipsView"));
        }
    }

    /// <summary>
    /// The mood has no save button: pressing Enter ends the editing and sends it.
    /// </summary>
    [Fact]
    public void The_mood_is_saved_when_its_editing_ends_and_the_board_shows_only_meanwhile()
    {
        using var app = new SocialApp(server, server.Register());
        var c = OpenEditor(app);
        var mood = $"{Editor}/MoodRow/Mood";
        app.Ui.Tap(mood);
        Assert.True(c.view!.MoodBoard!.activeSelf);
        // The text goes to whichever field has the focus, so the tap above must come first, and
        // the step after it lets the app take the input in.
        Glint.Engine.InputSystem.Input.FeedText("Out for a walk");
        app.Host.Step();
        // Counted after typing and before Enter, so the request waited for belongs to the end of
        // the editing.
        int changes = app.Requests("user");
        app.Ui.PressKey(Glint.Engine.InputSystem.Key.Enter);
        Assert.False(c.view.MoodBoard.activeSelf);
        Assert.True(app.RunUntil(() => app.Requests("user") == changes + 1), "the mood was not sent");
        app.Host.RunFor(0.2f);
        Assert.Equal("Out for a walk", server.Get("user", app.User.token).GetDictionary("profile").GetString("mood"));
        Assert.Equal("Out for a walk", app.User.info.mood);
        Assert.Equal("Out for a walk", app.Ui.Get(mood).GetComponent<InputField>()!.text);
    }

    [Fact]
    public void The_country_list_opens_on_the_persons_own_country_and_saving_it_unchanged_keeps_it()
    {
        var email = server.Register();
        var (_, token) = server.SignIn(email);
        // The country is set on the server before the app starts, so the app reads it with the
        // account instead of learning it from its own save.
        var set = Raw.Post(server.ApiBase + "user", token, JsonTool.PackDictionary(new Dictionary<string, object>
        {
            ["location"] = new Dictionary<string, object> { ["country"] = "Canada" },
        }));
        Assert.Equal(0, set.GetInt("error_code"));
        using var app = new SocialApp(server, email);
        var c = OpenEditor(app);
        app.Ui.Tap($"{Editor}/Rows/BtnShowBasePanel3");
        app.Host.RunFor(0.4f);
        var box = c.view!.BasePanel!.transform.Find("BG/Region/DropdownBox")!.GetComponent<DropdownBox>()!;
        // If the list opened on another entry, saving without a choice would overwrite the stored
        // country with that entry.
        Assert.Equal("Canada", box.GetCurValue());

        int changes = app.Requests("user");
        app.Ui.Tap($"{Editor}/BasePanel/BG/BtnSave");
        // Saving sends a request even when nothing was changed.
        Assert.True(app.RunUntil(() => app.Requests("user") == changes + 1), "nothing was sent");
        app.Host.RunFor(0.5f);
        Assert.Equal("Canada", server.Get("user", app.User.token).GetDictionary("profile").GetDictionary("location").GetString("country"));
    }

    /// <summary>
    /// The row number picks the section of the shared panel: 2 opens the age list and 3 the country
    /// list, while 1 is the nickname row used above.
    /// </summary>
    [Theory]
    [InlineData(2, "Age")]
    [InlineData(3, "Region")]
    public void An_age_or_a_country_chosen_from_its_list_is_saved_and_shown_on_its_row(int row, string section)
    {
        using var app = new SocialApp(server, server.Register());
        var c = OpenEditor(app);
        app.Ui.Tap($"{Editor}/Rows/BtnShowBasePanel{row}");
        app.Host.RunFor(0.4f);
        var bg = c.view!.BasePanel!.transform.Find("BG")!;
        // Only the chosen section is up.
        foreach (var name in new[] { "Nickname", "Age", "Region" })
            Assert.Equal(name == section, bg.Find(name)!.gameObject.activeSelf);

        var box = bg.Find($"{section}/DropdownBox")!.GetComponent<DropdownBox>()!;
        string before = box.GetCurValue();
        app.Ui.Tap(box.gameObject);
        Assert.True(box.IsOpen);
        // A value other than the current one, among the rows the opened list shows.
        var top = Glint.Engine.Automation.AutomationScene.CanvasTop(app.Host.World);
        var frame = Glint.Engine.Automation.AutomationScene.ScreenRect(box.ListFrame!.gameObject, top)!.Value;
        // The option must lie wholly within the list's frame, because a row scrolled out of it
        // can't be reached by a tap. First throws if no other value is in sight.
        var option = box.optionList.First(o => o.value != before && Glint.Engine.Automation.AutomationScene.ScreenRect(o.gameObject, top) is { } r
                                               && r.yMin >= frame.yMin && r.yMax <= frame.yMax);
        string chosen = option.value;
        app.Ui.Tap(option.gameObject);
        Assert.False(box.IsOpen);
        Assert.Equal(chosen, box.GetCurValue());

        // Counted after the choice, so the request waited for is the one sent by the save button.
        int changes = app.Requests("user");
        app.Ui.Tap($"{Editor}/BasePanel/BG/BtnSave");
        Assert.True(app.RunUntil(() => app.Requests("user") == changes + 1), "nothing was sent");
        app.Host.RunFor(0.5f);
        var profile = server.Get("user", app.User.token).GetDictionary("profile");
        // The server keeps the age as a number and the list holds text, hence the culture-free
        // conversion before comparing.
        Assert.Equal(chosen, section == "Age" ? profile.GetInt("age").ToString(System.Globalization.CultureInfo.InvariantCulture)
            : profile.GetDictionary("location").GetString("country"));
        Assert.Equal(chosen, app.Text($"{Editor}/Rows/BtnShowBasePanel{row}/Value"));
        Assert.False(c.view.BasePanel.activeSelf);
    }
}
