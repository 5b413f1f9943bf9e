/*
 * Builds two screens as object trees in code and draws two sprites. AnchorModule.RegisterTemplates
 * hands the build methods to Templates and the drawing methods to SpriteResolver as callbacks, so
 * registering builds and draws nothing by itself. Each build method adds the screen's behaviour to
 * the root, binds the controls to its methods and fills its public fields, which the behaviour
 * then reads from Start onwards. Pages are counted from 1 in names and calls, but stored at index
 * n - 1 in both ApplyTexts and ApplyAnchorPanel.Pages.
 */
using Glint.Engine;
using Glint.Engine.Art;
using Glint.Engine.Graphics;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Widgets;
using Glint.App.Widgets.Art;
using SkiaSharp;

namespace Glint.App.Calls.Anchor;

/// <summary>The layouts of the host application and the greeting editor, and the hunting pictures.</summary>
internal static class AnchorLayouts
{
    /// <summary>
    /// DrawHunting creates the sprite under this key and AnchorModule registers the drawing under
    /// it, so both must go on using the one constant.
    /// </summary>
    public const string HuntingSprite = "NewCommon/Hunting/tx-hunting@2x";
    public const string GuestHeadSprite = "NewCommon/head-guest@2x";

    /// <summary>
    /// Title and note by page, page n at index n - 1. The count is tied to the loop to 3 in
    /// BuildApply and to the three slots of ApplyAnchorPanel.Pages, so a further page means
    /// changing all of them.
    /// </summary>
    public static readonly (string title, string note)[] ApplyTexts =
    {
        ("Become a host", "Take a clear photo of your face. We use it to check that you are who you say."),
        ("Your e-mail", "We write to this address when your application has been reviewed."),
        ("Under review", "Thanks for applying! We review applications within two working days and let you know by e-mail."),
    };

    /// <summary>
    /// The panel component is added before the pages because the button handlers capture it and the
    /// loop stores each page in its Pages array. The contents of the pages follow after the loop,
    /// as each differs.
    /// </summary>
    public static void BuildApply(GameObject root)
    {
        var card = AnchorKit.BottomCard(root, 1180);
        var v = root.AddComponent<ApplyAnchorPanel>();
        AnchorKit.CloseButton(card, v.Close);
        // Lays out what the pages have in common. For n = 2 the step reads "2 / 3", the texts come
        // from ApplyTexts[1] and the page goes to Pages[1].
        for (int n = 1; n <= 3; n++)
        {
            var page = UiKit.Fill(card, ApplyAnchorPanel.PageName(n));
            UiKit.Label(UiKit.Rect(page, "Step", new Vector2(0.5f, 1f), new Vector2(0, -56), new Vector2(300, 40)), $"{n} / 3", UiKit.Small, Palette.TextMuted);
            AnchorKit.Title(page, "Title", -128, ApplyTexts[n - 1].title);
            AnchorKit.Note(page, "Note", -214, ApplyTexts[n - 1].note, 100);
            v.Pages[n - 1] = page.gameObject;
            // Each page starts hidden; ShowPage(1) in the panel's Start opens the first.
            page.gameObject.SetActive(false);
        }
        var buttonSize = new Vector2(622, 104);
        var bottom = new Vector2(0, 96);

        // Page 1: the photo frame, a camera button inside it until a picture is stored.
        var p1 = v.Pages[0]!.transform;
        var frame = UiKit.Rect(p1, "PhotoFrame", new Vector2(0.5f, 1f), new Vector2(0, -560), new Vector2(420, 520));
        UiKit.Image(frame, "Art/card_raised", raycast: true);
        v.Photo = UiKit.Image(UiKit.Fill(frame, "Photo", 12f), "Art/avatar_placeholder", Palette.CardRaised);
        // As large as the frame itself, so a tap anywhere on the empty frame opens the camera.
        // Notify hides this object once a picture is stored, which uncovers the photo under it.
        var upload = UiKit.Rect(frame, "objUploadBtn", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(420, 520));
        // Alpha 0.001 keeps the image practically invisible while it still serves as the raycast
        // target and as the button's graphic.
        var hit = UiKit.Image(upload, "Art/white", new Color(1, 1, 1, 0.001f), raycast: true);
        var circle = UiKit.Rect(upload, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(140, 140));
        UiKit.Image(circle, "Art/circle", Palette.AccentStart);
        UiKit.Image(UiKit.Fill(circle, "Glyph", 36f), "Icon/camera");
        UiKit.Label(UiKit.Rect(upload, "Label", new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(380, 48)), "Take a photo", UiKit.Body, Palette.Text,
            style: FontStyle.Bold);
        var uploadButton = upload.gameObject.AddComponent<Button>();
        uploadButton.targetGraphic = hit;
        uploadButton.onClick.AddListener(v.SelectPhoto);
        v.objUploadBtn = upload.gameObject;
        // Hidden until Notify has an address for the uploaded picture, so page 2 is not reached
        // from here without a photo.
        var next1 = UiKit.Button(p1, "Page1_BtnNext", new Vector2(0.5f, 0f), bottom, buttonSize, "Next", "Art/button_primary", () => v.ShowPage(2));
        v.Page1_BtnNext = next1.gameObject;
        next1.gameObject.SetActive(false);

        // Page 2: the e-mail with its clear control; the next button stays grey while the address is not valid.
        var p2 = v.Pages[1]!.transform;
        var email = AnchorKit.Field(p2, "Email", new Vector2(0.5f, 1f), new Vector2(0, -380), new Vector2(622, 96), "E-mail",
            InputField.ContentType.EmailAddress);
        AnchorKit.Clearable(email, "BtnClear", _ => v.ClearEmail());
        // Runs on each change of the text, so the grey state of the submit button follows the
        // typing.
        email.onValueChanged.AddListener(_ => v.CheckEmail());
        v.Email = email;
        SettingsBack(p2, () => v.ShowPage(1));
        // Sends nothing yet: it opens the confirmation dialog. SetDialogBoxVisible checks the
        // address again and does not rely on the button being grey.
        v.Page2_BtnNext = UiKit.Button(p2, "Page2_BtnNext", new Vector2(0.5f, 0f), bottom, buttonSize, "Submit", "Art/button_primary",
            () => v.SetDialogBoxVisible(true));

        // Page 3: a tick and the review note.
        var p3 = v.Pages[2]!.transform;
        var tick = UiKit.Rect(p3, "Tick", new Vector2(0.5f, 1f), new Vector2(0, -480), new Vector2(200, 200));
        UiKit.Image(tick, "Art/circle", Palette.Success);
        UiKit.Image(UiKit.Fill(tick, "Icon", 48f), "Icon/check");
        UiKit.Button(p3, "BtnDone", new Vector2(0.5f, 0f), bottom, buttonSize, "OK", "Art/button_primary", v.Close);

        // The confirmation dialog over the card.
        var dialog = UiKit.Fill(root.transform, "DialogBox");
        // The dimmed image takes raycasts, which keeps taps beside the box from reaching the page
        // below.
        UiKit.Image(dialog, "Art/white", UiKit.Dim, raycast: true);
        var box = UiKit.Rect(dialog, "Box", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(620, 440));
        UiKit.Image(box, "Art/card_raised", raycast: true);
        UiKit.Label(UiKit.Rect(box, "Title", new Vector2(0.5f, 1f), new Vector2(0, -64), new Vector2(560, 56)), "Is this your e-mail?", UiKit.Body,
            Palette.Text, style: FontStyle.Bold);
        // Left empty here; SetDialogBoxVisible copies the address in at each opening, so an
        // address changed after "Change" shows correctly.
        v.EmailConfirm = UiKit.Label(UiKit.Rect(box, "EmailConfirm", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(560, 64)), "", UiKit.Body,
            Palette.AccentEnd, style: FontStyle.Bold);
        UiKit.Label(UiKit.Rect(box, "Note", new Vector2(0.5f, 1f), new Vector2(0, -220), new Vector2(560, 56)), "The review result is sent there.",
            UiKit.Small, Palette.TextMuted);
        UiKit.Button(box, "BtnCancel", new Vector2(0.5f, 0f), new Vector2(-150, 72), new Vector2(270, 88), "Change", "Art/button_dark",
            () => v.SetDialogBoxVisible(false));
        // The application is sent from here. The dialog stays open until the server accepts it, so
        // a failed attempt can be repeated with the same button.
        UiKit.Button(box, "BtnComfirm", new Vector2(0.5f, 0f), new Vector2(150, 72), new Vector2(270, 88), "Confirm", "Art/button_primary", v.Comfirm);
        v.DialogBox = dialog.gameObject;
        dialog.gameObject.SetActive(false);
    }

    /// <summary>
    /// The round back button at the top left of a page; the caller decides where it leads.
    /// </summary>
    private static void SettingsBack(Transform page, Action onClick) =>
        AnchorKit.RoundButton(page, "BtnBack", new Vector2(0f, 1f), new Vector2(64, -64), "Icon/back", onClick);

    /// <summary>
    /// Builds a full-screen view, so the root is stretched and given a background that takes
    /// raycasts, where BuildApply puts its content in a bottom card.
    /// </summary>
    public static void BuildGreeting(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        UiKit.Image(rt, "Art/white", Palette.Background, raycast: true);
        var v = root.AddComponent<EditGreetingView>();
        var bar = UiKit.Rect(rt, "TopBar", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(AppCanvas.Width, 120));
        AnchorKit.RoundButton(bar, "BtnClose", new Vector2(0f, 0.5f), new Vector2(64, 0), "Icon/back", v.Close);
        UiKit.Label(UiKit.Rect(bar, "Title", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(480, 64)), "Greeting", UiKit.Title, Palette.Text,
            style: FontStyle.Bold);
        AnchorKit.Note(rt, "Note", -200, "New contacts get this message from you once a day, when a call or a match connects you.", 90);

        var cardRt = UiKit.Rect(rt, "Card", new Vector2(0.5f, 1f), new Vector2(0, -480), new Vector2(660, 400));
        UiKit.Image(cardRt, "Art/card", raycast: true);
        var field = AnchorKit.Field(cardRt, "Greeting", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(620, 360), "Say hello to new contacts");
        // Return adds a line break here instead of ending the edit, so the edit ends when the
        // field loses the focus, as the hint on the board tells the user.
        field.lineType = InputField.LineType.MultiLineNewline;
        field.characterLimit = 500;
        // The placement of the text is set only if the field has a text component; long lines then
        // wrap within the box and start at its top left.
        if (field.textComponent is { } t)
        {
            t.alignment = TextAnchor.UpperLeft;
            t.horizontalOverflow = HorizontalWrapMode.Wrap;
        }
        // Leaving the field is what saves: EndEdit sends the text and hides the board. There is no
        // separate save button.
        field.onEndEdit.AddListener(_ => v.EndEdit());
        v.Greeting = field;

        // The editing hint. EditGreetingView shows it when the field gains the focus and hides it
        // again in EndEdit.
        var board = UiKit.Rect(rt, "Board", new Vector2(0.5f, 1f), new Vector2(0, -740), new Vector2(660, 80));
        UiKit.Image(board, "Art/rounded", Palette.Secondary.WithAlpha(0.25f));
        UiKit.Label(UiKit.Fill(board, "Hint"), "Editing: tap outside the box to save", UiKit.Small, Palette.Text);
        v.Board = board.gameObject;
        board.gameObject.SetActive(false);
    }

    /// <summary>The searching picture of the hunt: a radar sweep of rings round a person.</summary>
    public static Sprite DrawHunting()
    {
        const float size = 240f, mid = size / 2f;
        return ArtKit.CreateSprite(HuntingSprite, size, size, c =>
        {
            // Three discs, the largest first so the smaller ones stay visible on top: radius 120
            // at alpha 0.12, 80 at 0.24 and 40 at 0.36. They are translucent and add up, so the
            // centre reaches about 0.57.
            for (int i = 3; i >= 1; i--)
            {
                using var ring = ArtKit.Fill(Palette.AccentStart.WithAlpha(0.12f * (4 - i)));
                c.DrawCircle(mid, mid, mid * i / 3f, ring);
            }
            // A sweep gradient starts at the right and runs clockwise. The stops 0.7 and 1 put the
            // fade between 252 and 360 degrees; before 0.7 the first colour holds, which is fully
            // transparent, so only that wedge shows.
            using var sweep = SKShader.CreateSweepGradient(new SKPoint(mid, mid),
                [Palette.Sk(Palette.AccentEnd.WithAlpha(0f)), Palette.Sk(Palette.AccentEnd.WithAlpha(0.7f))], [0.7f, 1f]);
            using (var p = new SKPaint { IsAntialias = true, Shader = sweep })
                c.DrawCircle(mid, mid, mid - 2, p);
            using var head = ArtKit.LinearGradient(new SKPoint(0, mid * 0.6f), new SKPoint(0, mid * 1.4f), Palette.AccentStart, Palette.AccentEnd);
            c.DrawCircle(mid, mid, mid * 0.42f, head);
            using var fg = ArtKit.Fill(new Color(1f, 1f, 1f, 0.9f));
            c.DrawCircle(mid, mid * 0.88f, mid * 0.14f, fg);
            // The shoulders are an oval from y = 132 to 192, while the head disc ends at 120 +
            // 50.4 = 170.4. The clip cuts off what hangs below the disc, and Restore lifts it
            // again.
            c.Save();
            using var clip = new SKPath();
            clip.AddCircle(mid, mid, mid * 0.42f);
            c.ClipPath(clip, antialias: true);
            c.DrawOval(new SKRect(mid * 0.7f, mid * 1.1f, mid * 1.3f, mid * 1.6f), fg);
            c.Restore();
        });
    }

    /// <summary>The head shown for a matched user without a picture: a grey silhouette.</summary>
    public static Sprite DrawGuestHead()
    {
        const float size = 200f, mid = size / 2f;
        return ArtKit.CreateSprite(GuestHeadSprite, size, size, c =>
        {
            using var bg = ArtKit.LinearGradient(new SKPoint(0, 0), new SKPoint(size, size), Palette.CardRaised, Palette.Card);
            c.DrawCircle(mid, mid, mid, bg);
            c.Save();
            using var clip = new SKPath();
            clip.AddCircle(mid, mid, mid);
            // Clips to the background disc. The shoulder oval reaches down to y = 236 on a picture
            // 200 high, so only its upper part shows, with the disc's round edge.
            c.ClipPath(clip, antialias: true);
            using var fg = ArtKit.Fill(Palette.TextMuted);
            c.DrawCircle(mid, size * 0.4f, size * 0.19f, fg);
            c.DrawOval(new SKRect(size * 0.16f, size * 0.66f, size * 0.84f, size * 1.18f), fg);
            c.Restore();
        });
    }
}

/// <summary>The host's screens: the application, the greeting editor and the hunting pictures.</summary>
internal sealed class AnchorModule : IAppModule
{
    /// <summary>
    /// 0 until the first registration, then 1 for the rest of the process; static, so it holds
    /// across instances of the module.
    /// </summary>
    private static int _registered;

    public string Name => "anchor";

    public void RegisterTemplates()
    {
        // Exchange returns the previous value and sets the new one in a single step, so just one
        // caller sees 0 and registers, even if two threads arrive together.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        // A template already registered under the path is kept; this one fills in only where there
        // is none.
        if (!Templates.Has(ApplyAnchorPanel.Path)) Templates.Register(ApplyAnchorPanel.Path, AnchorLayouts.BuildApply);
        if (!Templates.Has(EditGreetingView.Path)) Templates.Register(EditGreetingView.Path, AnchorLayouts.BuildGreeting);
        var art = SpriteResolver.Default;
        art.Register(AnchorLayouts.HuntingSprite, _ => AnchorLayouts.DrawHunting());
        art.Register(AnchorLayouts.GuestHeadSprite, _ => AnchorLayouts.DrawGuestHead());
    }
}
