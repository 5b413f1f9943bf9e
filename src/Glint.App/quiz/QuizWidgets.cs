using System.Globalization;
using Glint.App.Core;
using Glint.App.Widgets;
using Glint.App.Widgets.Art;
using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Quiz;

/// <summary>One answer button: the chosen and right-answer markers, locked after the first tap of a question.</summary>
public class GameAnswer : Behaviour
{
    public Button? button;
    public GameObject? objChoose, objCorrect;
    public Text? text;
    public Action<int>? action;
    public int num = -1;
    public bool canChoose = true;

    public void Refresh(string answer)
    {
        if (text != null) text.text = answer;
        objChoose?.SetActive(false);
        objCorrect?.SetActive(false);
        if (button != null) button.gameObject.SetActive(true);
        canChoose = true;
    }

    public void OnChoose()
    {
        if (!canChoose) return;
        objChoose?.SetActive(true);
        action?.Invoke(num);
    }

    public void CloseBtnClick() => canChoose = false;

    public void ShowCorrectAnswer() => objCorrect?.SetActive(true);

    public bool Chosen => objChoose != null && objChoose.activeSelf;
    public bool ShowsCorrect => objCorrect != null && objCorrect.activeSelf;
}

/// <summary>One player's card of a quiz result: head, nickname, score and a win or fail ribbon.</summary>
public sealed class PlayerGameResult : Behaviour
{
    public GameObject? objWin, objFail;
    public Image? head;
    public Text? nickname, score;
    public int id;

    public void ShowGameResult(int playerId, bool isWin, int points)
    {
        id = playerId;
        objWin?.SetActive(isWin);
        objFail?.SetActive(!isWin);
        if (score != null) score.text = points.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowPerson(string headUrl, string name)
    {
        if (nickname != null) nickname.text = name;
        if (head != null && !string.IsNullOrEmpty(headUrl)) AssetLoader.BindTextureAsync(headUrl, head, null);
    }
}

/// <summary>The pieces the quiz screens share, drawn in the app's look.</summary>
internal static class QuizKit
{
    public const float AnswerHeight = 124f;

    public static RectTransform Screen(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        UiKit.Image(rt, "Art/gradient_background", raycast: true);
        return rt;
    }

    public static Button Round(Transform parent, string name, Vector2 anchor, Vector2 position, float size, string icon, Action onClick,
        Color? back = null)
    {
        var rt = UiKit.Rect(parent, name, anchor, position, new Vector2(size, size));
        var img = UiKit.Image(rt, "Art/circle", back ?? new Color(1, 1, 1, 0.12f), raycast: true);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        UiKit.Image(UiKit.Rect(rt, "icon", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(size * 0.5f, size * 0.5f)), icon, Palette.Text);
        return b;
    }

    /// <summary>The answer button <paramref name="index"/> (letter A–D), full width at <paramref name="y"/> from the parent's top.</summary>
    public static GameAnswer Answer(RectTransform parent, int index, float y, float width)
    {
        var rt = UiKit.Rect(parent, "GameAnswer" + index, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(width, AnswerHeight), new Vector2(0.5f, 1f));
        var img = UiKit.Image(rt, "Art/card_raised", raycast: true);
        var a = rt.gameObject.AddComponent<GameAnswer>();
        a.button = rt.gameObject.AddComponent<Button>();
        a.button.targetGraphic = img;
        a.button.onClick.AddListener(a.OnChoose);
        var choose = UiKit.Fill(rt, "objChoose");
        UiKit.Image(choose, "Art/button_secondary");
        a.objChoose = choose.gameObject;
        var correct = UiKit.Fill(rt, "objCorrect");
        UiKit.Image(correct, "Art/button_success");
        UiKit.Image(UiKit.Rect(correct, "check", new Vector2(1f, 0.5f), new Vector2(-52, 0), new Vector2(44, 44)), "Icon/check", Palette.Text);
        a.objCorrect = correct.gameObject;
        var letter = UiKit.Rect(rt, "Letter", new Vector2(0f, 0.5f), new Vector2(58, 0), new Vector2(64, 64));
        UiKit.Image(letter, "Art/circle", new Color(1, 1, 1, 0.14f));
        UiKit.Label(UiKit.Fill(letter, "Text"), ((char)('A' + index)).ToString(), UiKit.Body, Palette.Text, style: FontStyle.Bold);
        var label = UiKit.Rect(rt, "Text", new Vector2(0f, 0.5f), new Vector2(112, 0), new Vector2(width - 196, AnswerHeight - 16), new Vector2(0f, 0.5f));
        a.text = UiKit.Label(label, "", UiKit.Small + 2, Palette.Text, TextAnchor.MiddleLeft);
        a.text.horizontalOverflow = HorizontalWrapMode.Wrap;
        choose.gameObject.SetActive(false);
        correct.gameObject.SetActive(false);
        return a;
    }

    /// <summary>A result card: the head in a ring, the nickname, the score and a win or fail ribbon above.</summary>
    public static PlayerGameResult ResultCard(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = UiKit.Rect(parent, name, anchor, position, size);
        UiKit.Image(rt, "Art/card");
        var r = rt.gameObject.AddComponent<PlayerGameResult>();
        float headSize = Math.Min(size.x * 0.5f, 180);
        var ring = UiKit.Rect(rt, "Ring", new Vector2(0.5f, 1f), new Vector2(0, -headSize / 2 - 70), new Vector2(headSize + 16, headSize + 16));
        UiKit.Image(ring, "Art/circle", Palette.AccentMid);
        var head = UiKit.Rect(ring, "Head", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(headSize, headSize));
        r.head = UiKit.Image(head, "Art/avatar_placeholder");
        r.nickname = UiKit.Label(UiKit.Rect(rt, "Nickname", new Vector2(0.5f, 1f), new Vector2(0, -headSize - 124), new Vector2(size.x - 40, 48)), "",
            UiKit.Body, Palette.Text, style: FontStyle.Bold);
        r.score = UiKit.Label(UiKit.Rect(rt, "Score", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(size.x - 40, 96)), "0",
            UiKit.Display + 16, Palette.Gold, style: FontStyle.Bold);
        UiKit.Label(UiKit.Rect(rt, "ScoreCaption", new Vector2(0.5f, 0f), new Vector2(0, 48), new Vector2(size.x - 40, 40)), "correct answers",
            UiKit.Small, Palette.TextMuted);
        r.objWin = Ribbon(rt, "objWin", "Winner", "Art/button_success");
        r.objFail = Ribbon(rt, "objFail", "Defeated", "Art/button_dark");
        r.objWin.SetActive(false);
        r.objFail.SetActive(false);
        return r;
    }

    private static GameObject Ribbon(RectTransform card, string name, string text, string sprite)
    {
        var rt = UiKit.Rect(card, name, new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(220, 60));
        UiKit.Image(rt, sprite);
        UiKit.Image(UiKit.Rect(rt, "Star", new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(32, 32)), "Icon/star", Palette.Gold);
        UiKit.Label(UiKit.Rect(rt, "Text", new Vector2(0.5f, 0.5f), new Vector2(16, 0), new Vector2(160, 56)), text, UiKit.Small, Palette.Text,
            style: FontStyle.Bold);
        return rt.gameObject;
    }

    /// <summary>The round clock: a ring track, a fill that empties with the time and the seconds in the middle.</summary>
    public static (Image fill, Text seconds) Clock(RectTransform parent, Vector2 anchor, Vector2 position, float size)
    {
        var rt = UiKit.Rect(parent, "Clock", anchor, position, new Vector2(size, size));
        UiKit.Image(rt, "Art/circle", Palette.Card);
        var fillRt = UiKit.Fill(rt, "Fill");
        var fill = UiKit.Image(fillRt, "Art/ring", Palette.AccentStart);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Radial360;
        fill.fillAmount = 1f;
        var seconds = UiKit.Label(UiKit.Fill(rt, "Seconds"), "10", UiKit.Title, Palette.Text, style: FontStyle.Bold);
        return (fill, seconds);
    }

    /// <summary>A tip when <paramref name="path"/> is not built into this version; else the pushed screen.</summary>
    public static GameObject? Open(string path)
    {
        if (AssetLoader.LoadPrefab(path) is null)
        {
            Utlis.ShowTips(NotHereTip);
            return null;
        }
        return ViewStackManager.Instance.PushView(path);
    }

    public const string NotHereTip = "Coming soon";
}
