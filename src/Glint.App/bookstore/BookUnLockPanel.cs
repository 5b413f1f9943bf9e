/*
 * Asks the reader to pay for every locked chapter up to the chosen one. SetInitValue stores the
 * chapter and book, Start calls Refresh to work out the texts and needCoins, and OnUnlock acts on
 * that stored price. The result leaves through the global centre: SwitchPage when the chapter is
 * readable, NotEnoughMoney when the balance is too low. Call SetInitValue before Start, or call
 * Refresh after it, since the setter does not update texts or price.
 */
using System.Globalization;
using Glint.App.Core;
using Glint.App.Session;
using Glint.App.Widgets;
using Glint.App.Widgets.Art;
using Glint.Engine;
using Glint.Engine.UI;

namespace Glint.App.Bookstore;

/// <summary>"View/BookUnLockPanel": what unlocking up to the tapped chapter costs, and the spending of it.</summary>
public sealed class BookUnLockPanel : Behaviour
{
    public const string Path = "View/BookUnLockPanel";

    public Text? bookName, allChaptersCoin, unlockChapter, unlockCoin;
    public Button? unlockBtn, cancelBtn;
    /// <summary>
    /// Written by Refresh only. Zero or less means the chapter is already unlocked.
    /// </summary>
    public int needCoins;
    public int unlockChapterInt;
    public int bookIdInt;

    public void SetInitValue(int chapter, int bookId)
    {
        unlockChapterInt = chapter;
        bookIdInt = bookId;
    }

    protected override void Start() => Refresh();

    public void Refresh()
    {
        // The highest unlocked chapter; a book without a record counts as unlocked up to
        // DefaultLock, 3. With l = 3, choosing chapter 5 gives "Unlock 4-5 chapters" and 2 coins,
        // and choosing chapter 4 gives "Unlock 4 chapter" and 1 coin.
        var l = CollectionAndUnLockBookManager.Instance.GetLockChapter(bookIdInt);
        var c = unlockChapterInt;
        BookManager.Instance.TryGetBook(bookIdInt, out var book);
        if (bookName != null) bookName.text = book.bookName ?? "";
        // Counts the chapters still locked in the whole book, at one coin each, and never shows
        // less than 0.
        if (allChaptersCoin != null) allChaptersCoin.text = string.Format(CultureInfo.InvariantCulture, "All Chapters:{0} Coins", Math.Max(book.bookChapterCount - l, 0));
        if (unlockChapter != null)
            unlockChapter.text = c == l + 1
                ? string.Format(CultureInfo.InvariantCulture, "Unlock {0} chapter", c)
                : string.Format(CultureInfo.InvariantCulture, "Unlock {0}-{1} chapters", l + 1, c);
        // One coin per chapter, in line with perChapterPrice. The sign is kept for the test in
        // OnUnlock; only the label is held at 0.
        needCoins = c - l;
        if (unlockCoin != null) unlockCoin.text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", Math.Max(needCoins, 0), needCoins == 1 ? "Coin" : "Coins");
    }

    public void OnUnlock()
    {
        Utlis.Log("解锁-----");
        // A local copy, so the later callback names the chapter that was paid for even if the
        // field has changed by then.
        var c = unlockChapterInt;
        // Already readable (unlocked meanwhile): nothing to pay.
        if (needCoins <= 0)
        {
            AppScene.Instance?.GlobalCenter.Notify("SwitchPage", c);
            Close();
            return;
        }
        // A missing profile counts as a balance of 0, which leads to NotEnoughMoney.
        var balance = UserDataCache.Instance.userData?.info.balance ?? 0;
        if (balance >= needCoins)
        {
            // The callback runs only after the coins were taken and the new level was saved. If
            // the payment is refused or fails it is not called, and the panel stays open.
            CollectionAndUnLockBookManager.Instance.TakeCoins(needCoins, () =>
            {
                AppScene.Instance?.GlobalCenter.Notify("SwitchPage", c);
                // Saving can take several tries, and the reader may have closed the panel
                // meanwhile.
                if (!gameObject.IsDestroyed) Close();
            }, bookIdInt, c);
        }
        else AppScene.Instance?.GlobalCenter.Notify("NotEnoughMoney", c);
    }

    public void Close() => BookKit.Close(gameObject);

    internal static void Build(GameObject root)
    {
        var rt = root.rectTransform!;
        rt.Stretch();
        var mask = UiKit.Blocker(rt);
        var v = root.AddComponent<BookUnLockPanel>();
        // A tap outside the card closes the panel, just as Cancel does.
        BookKit.HitArea(mask.rectTransform, v.Close);
        var card = UiKit.Rect(rt, "Card", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(622, 560));
        // The card catches taps itself, so touching it does not reach the mask behind and close
        // the panel.
        UiKit.Image(card, "Art/card", raycast: true);
        UiKit.Image(UiKit.Rect(card, "Lock", new Vector2(0.5f, 1f), new Vector2(0, -72), new Vector2(88, 88)), "Art/circle", Palette.CardRaised);
        UiKit.Image(UiKit.Rect(card, "LockIcon", new Vector2(0.5f, 1f), new Vector2(0, -72), new Vector2(48, 48)), "Icon/lock", Palette.Gold);
        v.bookName = UiKit.Label(UiKit.Rect(card, "bookName", new Vector2(0.5f, 1f), new Vector2(0, -164), new Vector2(560, 88)), "", UiKit.Body,
            Palette.Text, style: FontStyle.Bold);
        v.bookName.horizontalOverflow = HorizontalWrapMode.Wrap;
        v.unlockChapter = UiKit.Label(UiKit.Rect(card, "unlockChapter", new Vector2(0.5f, 1f), new Vector2(0, -228), new Vector2(560, 44)), "", UiKit.Body,
            Palette.Text);
        var price = UiKit.Rect(card, "Price", new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(320, 64));
        UiKit.Image(UiKit.Rect(price, "Coin", new Vector2(0f, 0.5f), new Vector2(72, 0), new Vector2(52, 52)), "Art/coin");
        v.unlockCoin = UiKit.Label(UiKit.Rect(price, "unlockCoin", new Vector2(0f, 0.5f), new Vector2(112, 0), new Vector2(200, 64), new Vector2(0f, 0.5f)),
            "", UiKit.Title, Palette.Gold, TextAnchor.MiddleLeft, FontStyle.Bold);
        v.allChaptersCoin = UiKit.Label(UiKit.Rect(card, "allChaptersCoin", new Vector2(0.5f, 1f), new Vector2(0, -364), new Vector2(560, 40)), "",
            UiKit.Small, Palette.TextMuted);
        v.cancelBtn = UiKit.Button(card, "cancelBtn", new Vector2(0.5f, 0f), new Vector2(-140, 80), new Vector2(248, 88), "Cancel", "Art/button_dark", v.Close);
        v.unlockBtn = UiKit.Button(card, "unlockBtn", new Vector2(0.5f, 0f), new Vector2(140, 80), new Vector2(248, 88), "Unlock", onClick: v.OnUnlock);
    }
}
