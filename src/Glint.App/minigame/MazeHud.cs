/*
 * Shows the maze's score, speed and cards, and turns button and key presses into starting and
 * ending runs. Build creates the canvas and its controls, some hidden at first, and Start
 * subscribes to the global event centre and to the logic's crash event. Those events only set
 * targets, texts and timers; Update then moves the display towards them frame by frame. Starting
 * and stopping go through the logic, and the game-over card opens when the "Game_Over" event
 * arrives, not when the End button is pressed.
 */
using System.Globalization;
using Glint.Engine;
using Glint.Engine.InputSystem;
using Glint.Engine.Text;
using Glint.Engine.Tweening;
using Glint.Engine.UI;
using static Glint.App.Minigame.MazeColors;

using Glint.App.Core;
using Glint.App.Widgets;

namespace Glint.App.Minigame;

/// <summary>
/// The game's score display and controls on a canvas of its own, above the 3D view: the title, the score rolling
/// up to each new point, the best score, a speed gauge, the start card, the end control, a crash banner and the
/// game-over card with "Play again". It learns the scores from "Game_RefreshUI" and "Game_Over".
/// </summary>
internal sealed class MazeHud : Behaviour, ObserverInterface
{
    public const string StartHint = "Hold to speed up · drag or ← → to steer";

    public MazeGame? Game;
    public Text Score = null!, Best = null!, CrashScore = null!, OverBest = null!, OverLast = null!;
    public RectTransform ScoreBox = null!, SpeedFill = null!;
    public GameObject StartCard = null!, OverCard = null!, CrashBanner = null!, EndButton = null!, Hint = null!;
    private CanvasGroup _crashGroup = null!;

    /// <summary>The score as shown; it rolls towards the game's.</summary>
    public float shownScore;
    public int targetScore, bestScore;
    /// <summary>
    /// Starts at −1, which no score floors to, so the first Update writes the score text.
    /// </summary>
    private int _lastRun, _shownInt = -1;
    /// <summary>
    /// Seconds left; zero or less means the timer is off and Update leaves its object alone.
    /// </summary>
    private float _crashTimer, _hintTimer = -1;

    private EM_GameLogic? Logic => Game?.Logic;

    protected override void Start()
    {
        AppScene.Instance?.GlobalCenter.Attach(this);
        if (Logic is { } logic) logic.Crashed += OnCrash;
    }

    protected override void OnDestroy()
    {
        AppScene.Instance?.GlobalCenter.Detach(this);
        if (Logic is { } logic) logic.Crashed -= OnCrash;
    }

    public void Notify(string tag, object? data)
    {
        switch (tag)
        {
            // Expects exactly two ints, best score first and current score second; a payload of
            // another shape is ignored without an error.
            case "Game_RefreshUI" when data is object[] { Length: 2 } a && a[0] is int highest && a[1] is int now:
                // Compared before the target is overwritten, so the box pops on a gain but not
                // when the score falls back, for example from 5 to 0.
                if (now > targetScore) Pop();
                targetScore = now;
                if (highest != bestScore) { bestScore = highest; Best.text = "BEST " + highest.ToString(CultureInfo.InvariantCulture); }
                break;
            case "Game_Over" when data is int highest:
                bestScore = highest;
                ShowOver(highest);
                break;
        }
    }

    private void OnCrash(Vector3 at, int score)
    {
        // Kept here for the game-over card, because the current score may have moved on by the
        // time the card is shown.
        _lastRun = score;
        CrashScore.text = score == 1 ? "1 point this run" : score.ToString(CultureInfo.InvariantCulture) + " points this run";
        CrashBanner.SetActive(true);
        _crashGroup.DOKill();
        _crashGroup.alpha = 1f;
        CrashBanner.transform.localScale = Vector3.one * 1.25f;
        CrashBanner.transform.DOScale(1f, 0.25f).SetEase(Ease.OutBack);
        // With the fade in Update this gives 0.9 seconds at full opacity and then 0.4 seconds of
        // fading out.
        _crashTimer = 1.3f;
    }

    private void Pop()
    {
        // Ends a punch still under way and restores the scale to one, so points in quick
        // succession don't build on an already enlarged box.
        ScoreBox.DOKill(true);
        ScoreBox.localScale = Vector3.one;
        ScoreBox.DOPunchScale(new Vector3(0.35f, 0.35f, 0), 0.35f, 6, 0.6f);
    }

    /// <summary>Starts a game from the start card or the game-over card.</summary>
    public void OnGameStart()
    {
        if (Logic is null) return;
        StartCard.SetActive(false);
        OverCard.SetActive(false);
        EndButton.SetActive(true);
        _lastRun = 0;
        // Called after the cards are hidden and the last result is cleared, so whatever the logic
        // announces while starting meets a HUD already set for play.
        Logic.GameStart();
        Hint.SetActive(true);
        _hintTimer = 4f;
    }

    /// <summary>The end control: stops the game (its best score is shown on the game-over card).</summary>
    public void OnGameOver()
    {
        if (Logic is { } logic && logic.IsRunning())
        {
            // Must be stored before GameOver is called: ShowOver reads it when "Game_Over"
            // arrives, which may be during that call, and would otherwise print an older result.
            _lastRun = logic.nowScore;
            logic.GameOver();
        }
    }

    private void ShowOver(int highest)
    {
        EndButton.SetActive(false);
        CrashBanner.SetActive(false);
        // Both timers are cleared along with their objects, so Update does no further fading or
        // hiding behind the card.
        _crashTimer = 0;
        Hint.SetActive(false);
        _hintTimer = 0;
        OverBest.text = highest.ToString(CultureInfo.InvariantCulture);
        OverLast.text = "This run " + _lastRun.ToString(CultureInfo.InvariantCulture);
        OverCard.SetActive(true);
        OverCard.transform.localScale = Vector3.one * 0.9f;
        OverCard.transform.DOScale(1f, 0.3f).SetEase(Ease.OutBack);
    }

    protected override void Update()
    {
        // The keyboard reaches the controls too: Enter or Space starts from a card, Escape ends a run.
        bool running = Logic?.IsRunning() == true;
        // Needs an open card as well as a stopped game. The running state is read once above, so a
        // single frame can't both start a run and end it.
        if (!running && (StartCard.activeSelf || OverCard.activeSelf)
            && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))) OnGameStart();
        else if (running && Input.GetKeyDown(Key.Escape)) OnGameOver();

        float dt = Time.deltaTime;
        // The speed grows with the gap but has a floor, so the roll slows near the end without
        // crawling. Going up with a gap of 10 it runs at 80 points a second, and below a gap of
        // 0.75 at the minimum of 6. Going down, the same gap gives 40 a second, with a minimum of
        // 12. Min and Max stop it exactly on the target.
        if (shownScore < targetScore) shownScore = Math.Min(targetScore, shownScore + dt * Math.Max(6f, (targetScore - shownScore) * 8f));
        else if (shownScore > targetScore) shownScore = Math.Max(targetScore, shownScore - dt * Math.Max(12f, (shownScore - targetScore) * 4f));
        // The small addition keeps a rounding error from showing one point too few: 2.99995 still
        // reads as 3. The text is rewritten only when this whole number changes.
        int show = (int)MathF.Floor(shownScore + 1e-4f);
        if (show != _shownInt)
        {
            _shownInt = show;
            Score.text = show.ToString(CultureInfo.InvariantCulture);
        }

        if (_crashTimer > 0)
        {
            _crashTimer -= dt;
            // Opacity follows the time left, so 0.2 seconds before the end it is 0.5.
            if (_crashTimer <= 0.4f) _crashGroup.alpha = Math.Max(0f, _crashTimer / 0.4f);
            if (_crashTimer <= 0) CrashBanner.SetActive(false);
        }
        if (_hintTimer > 0)
        {
            _hintTimer -= dt;
            if (_hintTimer <= 0) Hint.SetActive(false);
        }

        float speed = Logic?.Player?.speed ?? EM_PlayerController.initialSpeed;
        // Maps speed 0.2 to 0 and 0.7 to 1, so 0.45 fills half. The literals repeat the player's
        // initial speed and its range up to top speed; change them together. Outside a run the
        // gauge is empty.
        float fill = Logic is { } l && l.IsRunning() ? Math.Clamp((speed - 0.2f) / 0.5f, 0f, 1f) : 0f;
        var size = SpeedFill.sizeDelta;
        // Runs from 24, as wide as the fill is high, to 480, the full width of the gauge laid out
        // in Build; half speed gives 252. Differences of up to half a unit are skipped to spare
        // needless layout changes.
        float w = 24f + 456f * fill;
        if (MathF.Abs(size.x - w) > 0.5f) SpeedFill.sizeDelta = new Vector2(w, size.y);
    }

    // ---------------------------------------------------------------- layout

    internal static MazeHud Build(Transform root, MazeGame game)
    {
        var go = new GameObject("HUD", root);
        var rt = go.rectTransform!;
        var size = Canvas.DefaultReferenceResolution;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = size * 0.5f;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 50;
        var hud = go.AddComponent<MazeHud>();
        // Logic is reached through this reference, so it has to be set before Start, which
        // subscribes to the crash event only once.
        hud.Game = game;
        var t = go.transform;

        // The area the finger holds and drags; it takes no taps, so the controls above it stay reachable.
        UiKit.Fill(t, "TouchPad");

        var top = UiKit.Image(UiKit.Rect(t, "TopShade", new Vector2(0.5f, 1f), Vector2.zero, new Vector2(750, 260), new Vector2(0.5f, 1f)), "Art/gradient_fade");
        top.transform.localEulerAngles = new Vector3(0, 0, 180);
        top.color = new Color(1, 1, 1, 0.85f);
        UiKit.Label(UiKit.Rect(t, "Title", new Vector2(0, 1), new Vector2(40, -64), new Vector2(420, 48), new Vector2(0, 0.5f)),
            EM_GameLogic.Title, UiKit.Small, TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold);

        hud.ScoreBox = UiKit.Rect(t, "ScoreBox", new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(260, 120));
        hud.Score = UiKit.Label(UiKit.Fill(hud.ScoreBox, "Score"), "0", UiKit.Display * 2, Color.white, style: FontStyle.Bold);
        hud.Best = UiKit.Label(UiKit.Rect(t, "Best", new Vector2(0.5f, 1), new Vector2(0, -252), new Vector2(300, 40)), "BEST 0", UiKit.Small, TextMuted,
            style: FontStyle.Bold);

        var end = UiKit.Button(t, "BtnGameOver", new Vector2(1, 1), new Vector2(-100, -64), new Vector2(136, 64), "End", "Art/button_dark", hud.OnGameOver);
        hud.EndButton = end.gameObject;
        hud.EndButton.SetActive(false);

        // Speed gauge at the bottom.
        var gauge = UiKit.Rect(t, "Speed", new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(480, 24));
        UiKit.Image(gauge, "Art/pill", CardRaised);
        hud.SpeedFill = UiKit.Rect(gauge, "Fill", new Vector2(0, 0.5f), Vector2.zero, new Vector2(24, 24), new Vector2(0, 0.5f));
        UiKit.Image(hud.SpeedFill, "Art/button_primary");
        UiKit.Label(UiKit.Rect(t, "SpeedLabel", new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(300, 36)), "SPEED", 24, TextMuted, style: FontStyle.Bold);
        hud.Hint = UiKit.Label(UiKit.Rect(t, "Hint", new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(680, 44)), StartHint, UiKit.Small, Color.white).gameObject;
        hud.Hint.SetActive(false);

        // Crash banner.
        var banner = UiKit.Rect(t, "Crash", new Vector2(0.5f, 1f), new Vector2(0, -400), new Vector2(520, 170));
        hud._crashGroup = banner.gameObject.AddComponent<CanvasGroup>();
        // The banner appears over a game in progress, so it lets presses through to what lies
        // beneath.
        hud._crashGroup.blocksRaycasts = false;
        UiKit.Image(banner, "Art/card", Color.white.WithAlpha(0.94f));
        UiKit.Label(UiKit.Rect(banner, "CrashTitle", new Vector2(0.5f, 1), new Vector2(0, -58), new Vector2(480, 72)), "CRASH!", UiKit.Display, AccentStart,
            style: FontStyle.Bold);
        hud.CrashScore = UiKit.Label(UiKit.Rect(banner, "CrashScore", new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(480, 44)), "", UiKit.Body, Color.white);
        hud.CrashBanner = banner.gameObject;
        hud.CrashBanner.SetActive(false);

        hud.StartCard = Panel(t, "StartCard", 620, 560, card =>
        {
            UiKit.Label(UiKit.Rect(card, "Kicker", new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(560, 40)), "ARCADE", UiKit.Small, AccentEnd, style: FontStyle.Bold);
            UiKit.Label(UiKit.Rect(card, "GameTitle", new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(580, 80)), EM_GameLogic.Title, UiKit.Display, Color.white,
                style: FontStyle.Bold);
            var hint = UiKit.Label(UiKit.Rect(card, "HowTo", new Vector2(0.5f, 1), new Vector2(0, -262), new Vector2(560, 150)),
                "Run past the turning blades.\nHold to speed up.\nDrag, or use ← → / A D, to steer.", UiKit.Small, TextMuted);
            hint.lineSpacing = 1.2f;
            UiKit.Button(card, "BtnGameStart", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(400, 104), "Start", onClick: hud.OnGameStart);
        });

        // Panel runs this callback before it returns, so the two result labels are assigned by the
        // time Build hands out the HUD.
        hud.OverCard = Panel(t, "OverCard", 620, 620, card =>
        {
            UiKit.Label(UiKit.Rect(card, "OverTitle", new Vector2(0.5f, 1), new Vector2(0, -76), new Vector2(560, 56)), "GAME OVER", UiKit.Title, Color.white,
                style: FontStyle.Bold);
            UiKit.Label(UiKit.Rect(card, "BestLabel", new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(560, 40)), "BEST", UiKit.Small, AccentEnd, style: FontStyle.Bold);
            hud.OverBest = UiKit.Label(UiKit.Rect(card, "OverBest", new Vector2(0.5f, 1), new Vector2(0, -212), new Vector2(560, 110)), "0", UiKit.Display * 2, Color.white,
                style: FontStyle.Bold);
            hud.OverLast = UiKit.Label(UiKit.Rect(card, "OverLast", new Vector2(0.5f, 1), new Vector2(0, -296), new Vector2(560, 40)), "", UiKit.Small, TextMuted);
            UiKit.Button(card, "BtnPlayAgain", new Vector2(0.5f, 0), new Vector2(0, 212), new Vector2(400, 104), "Play again", onClick: hud.OnGameStart);
            // Closing destroys the game's root, this HUD included, so no card needs hiding first.
            UiKit.Button(card, "BtnClose", new Vector2(0.5f, 0), new Vector2(0, 88), new Vector2(400, 88), "Close", "Art/button_outline", () => game.Close());
        });
        hud.OverCard.SetActive(false);
        return hud;
    }

    /// <summary>
    /// Builds a dimmed full-size layer with a card in it and lets the callback add the contents
    /// last, over the background and stripe. The layer itself is returned, so hiding it removes the
    /// dimming and the press blocking together with the card.
    /// </summary>
    private static GameObject Panel(Transform parent, string name, float w, float h, Action<RectTransform> fill)
    {
        var layer = UiKit.Fill(parent, name);
        // Takes raycasts so that presses beside the card don't reach the controls below.
        UiKit.Image(layer, "Art/white", Background.WithAlpha(0.55f), raycast: true);
        var card = UiKit.Rect(layer, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(w, h));
        UiKit.Image(card, "Art/card", Color.white);
        // Leaves 48 units free on either side: a card 620 wide gets a stripe of 524.
        var stripe = UiKit.Rect(card, "Accent", new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(w - 96, 8));
        UiKit.Image(stripe, "Art/button_primary");
        fill(card);
        return layer.gameObject;
    }
}
