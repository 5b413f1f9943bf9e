/*
 * Builds three overlay widgets entirely in code, one method for each. Every method receives a root
 * object, stretches it, adds the view component and then creates the child rects, binding button
 * clicks to that view's methods. The view therefore has to be added before any control that calls
 * it. Objects the view must later show, hide or move are handed over through its fields, so a
 * field left unset here leaves the view without that part. Positions are fixed offsets from an
 * anchor, not computed by a layout group.
 */
using Glint.Engine;
using Glint.App.Widgets.Art;
using Glint.Engine.Text;
using Glint.Engine.UI;
using Glint.App.Core;
using Glint.App.Widgets;

namespace Glint.App.Social.Profile;

/// <summary>The photo source chooser, the picture viewer and the report dialog.</summary>
internal static class ProfileWidgetsLayout
{
    /// <summary>"Widget/ChangePhotoView": a sheet of three choices over a dimmed screen.</summary>
    public static void BuildChangePhoto(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        var v = root.AddComponent<ChangePhotoView>();
        // The full-screen mask doubles as a close button, so a tap beside the sheet acts like
        // Cancel. The sheet's own image takes raycasts, which keeps taps between its buttons from
        // reaching the mask.
        var mask = UiKit.Blocker(rt);
        var close = mask.gameObject.AddComponent<Button>();
        close.transition = Selectable.Transition.None;
        close.onClick.AddListener(v.Close);
        // Anchor and pivot are both bottom centre, so the sheet stands on the lower screen edge.
        // Its buttons hang from the top edge in steps of 112, leaving 16 between 96-high buttons;
        // Cancel is 120 further down, for a gap of 24.
        var sheet = UiKit.Rect(rt, "BG", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(AppCanvas.Width, 520), new Vector2(0.5f, 0f));
        UiKit.Image(sheet, "Art/sheet", raycast: true);
        var transition = root.AddComponent<CustomTransition>();
        transition.type = CustomTransitionType.SlideUp;
        transition.BG = sheet;
        UiKit.Button(sheet, "BtnOpenAblum", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(620, 96), "Choose from album", "Art/button_secondary", v.OpenAblum);
        UiKit.Button(sheet, "BtnOpenCamera", new Vector2(0.5f, 1f), new Vector2(0, -192), new Vector2(620, 96), "Take a photo", "Art/button_secondary", v.OpenCamera);
        v.BtnDelete = UiKit.Button(sheet, "BtnDelete", new Vector2(0.5f, 1f), new Vector2(0, -304), new Vector2(620, 96), "Delete", "Art/button_danger",
            v.Delete).gameObject;
        UiKit.Button(sheet, "BtnClose", new Vector2(0.5f, 1f), new Vector2(0, -424), new Vector2(620, 96), "Cancel", "Art/button_dark", v.Close);
        // Delete starts hidden, and the view holds the reference needed to show it. Its slot stays
        // blank meanwhile, because the offsets are fixed.
        v.BtnDelete.SetActive(false);
    }

    /// <summary>"Widget/ZoomImagePanel": a black screen with a scroll view whose content is the picture.</summary>
    public static void BuildZoom(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        UiKit.Image(rt, "Art/white", Color.black, raycast: true);
        var v = root.AddComponent<ZoomImagePanel>();
        var area = UiKit.Fill(rt, "Scroll");
        // Fully transparent, but it takes raycasts, so a drag that begins beside the picture still
        // reaches the scroll view.
        UiKit.Image(area, "Art/white", new Color(0, 0, 0, 0), raycast: true);
        // A square of the canvas width serves until ZoomImagePanel.BindImage has the texture and
        // resizes this rect to fit the screen.
        var picture = UiKit.Rect(area, "Picture", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(AppCanvas.Width, AppCanvas.Width));
        v.Picture = UiKit.Image(picture, "Art/white", Color.white, raycast: true);
        var scroll = area.gameObject.AddComponent<ScrollRect>();
        scroll.content = picture;
        scroll.viewport = area;
        // Unrestricted movement lets the picture rest wherever a pan or zoom leaves it; an elastic
        // or clamped mode would pull it back towards the viewport, working against the shifts made
        // in ZoomImagePanel.Scale.
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        scroll.inertia = false;
        // ZoomImagePanel.Start adds its drag listener through this field and OnPinch switches the
        // scroll view off during a pinch, so it must be set before Start runs.
        v.scroll = scroll;
        // Closing is also a plain tap on the picture; the button says so.
        SocialKit.IconButton(rt, "BtnClose", new Vector2(1f, 1f), new Vector2(-64, -72), 80, "Icon/close", v.Close, backColor: UiKit.Dim);
    }

    /// <summary>
    /// The length drives the height of the reasons list and the place of its Cancel button, so an
    /// added entry makes the sheet 104 taller without other edits.
    /// </summary>
    public static readonly string[] Reasons = { "Nudity or sexual content", "Harassment or bullying", "Spam or fraud", "Violence", "Under age", "Something else" };

    /// <summary>"Widget/ReportContentView": first report or block, then the reasons, then the feedback.</summary>
    public static void BuildReport(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        var v = root.AddComponent<ReportContentView>();
        // Unlike the photo chooser's mask, this one gets no close button here: leaving the dialog
        // goes through its own buttons.
        UiKit.Blocker(rt);

        var confirm = UiKit.Rect(rt, "objReportConfirmation", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(AppCanvas.Width, 400), new Vector2(0.5f, 0f));
        UiKit.Image(confirm, "Art/sheet", raycast: true);
        UiKit.Button(confirm, "BtnReport", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(620, 96), "Report", "Art/button_secondary", v.Report);
        UiKit.Button(confirm, "BtnBlock", new Vector2(0.5f, 1f), new Vector2(0, -192), new Vector2(620, 96), "Block", "Art/button_danger", v.Block);
        UiKit.Button(confirm, "BtnClose", new Vector2(0.5f, 1f), new Vector2(0, -304), new Vector2(620, 96), "Cancel", "Art/button_dark", v.Close);
        v.objReportConfirmation = confirm.gameObject;

        // The outer rect is what gets switched on and off, while the transition sits on the inner
        // list, so the two can be controlled separately.
        var content = UiKit.Fill(rt, "objReportContent");
        // One 104 row for each reason plus one for Cancel, with 96 above for the title and 32
        // below: six reasons give 96 + 7 * 104 + 32 = 856.
        var list = UiKit.Rect(content, "reportContent", new Vector2(0.5f, 0f), Vector2.zero, new Vector2(AppCanvas.Width, 96 + (Reasons.Length + 1) * 104 + 32),
            new Vector2(0.5f, 0f));
        UiKit.Image(list, "Art/sheet", raycast: true);
        UiKit.Label(UiKit.Rect(list, "Title", new Vector2(0.5f, 1f), new Vector2(0, -48), new Vector2(620, 56)), "Why are you reporting?", UiKit.Body,
            Palette.Text, style: FontStyle.Bold);
        // Offsets run from -144 for the first reason to -664 for the sixth, and Cancel follows at
        // -768. Every button calls the same ChooseReason without an index, so the view does not
        // learn which one was tapped.
        for (int i = 0; i < Reasons.Length; i++)
            UiKit.Button(list, "BtnChooseReason" + (i + 1), new Vector2(0.5f, 1f), new Vector2(0, -144 - i * 104), new Vector2(620, 88), Reasons[i],
                "Art/button_dark", v.ChooseReason);
        // Backing out of the reasons reports nothing and blocks nobody.
        UiKit.Button(list, "BtnCancelReason", new Vector2(0.5f, 1f), new Vector2(0, -144 - Reasons.Length * 104), new Vector2(620, 88), "Cancel",
            "Art/button_outline", v.Close);
        var t = list.gameObject.AddComponent<CustomTransition>();
        t.type = CustomTransitionType.SlideUp;
        // Report starts this transition once the content is active, and ChooseReason passes it the
        // step to run after closing.
        v.reportContent = t;
        v.objReportContent = content.gameObject;

        var feedback = UiKit.Rect(rt, "objReportFeedback", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(620, 360));
        UiKit.Image(feedback, "Art/card_raised", raycast: true);
        // Both messages share one rect and are active after building; ReportContentView.Feedback
        // leaves on only the one that matches its number, so they don't overlap.
        v.objTxtReport = UiKit.Label(UiKit.Rect(feedback, "objTxtReport", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(560, 160)),
            "Thanks for your report. We will look into it, and you will not see this person again.", UiKit.Body, Palette.Text).gameObject;
        v.objTxtBlock = UiKit.Label(UiKit.Rect(feedback, "objTxtBlock", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(560, 160)),
            "Blocked. You will not see this person again.", UiKit.Body, Palette.Text).gameObject;
        UiKit.Button(feedback, "BtnComfirm", new Vector2(0.5f, 0f), new Vector2(0, 72), new Vector2(400, 88), "OK", "Art/button_primary", v.Comfirm);
        v.objReportFeedback = feedback.gameObject;

        // Only the confirmation stays visible at first, the same state that ReportContentView.Init
        // sets again.
        content.gameObject.SetActive(false);
        feedback.gameObject.SetActive(false);
    }
}
