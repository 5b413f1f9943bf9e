using Glint.App.Core;
using Glint.Engine;

namespace Glint.App.Bookstore;

/// <summary>The novel store: the book manager at start-up, the collection once the profile arrives, signed out with the session.</summary>
internal sealed class BookstoreModule : IAppModule
{
    public string Name => "bookstore";

    public void RegisterTemplates()
    {
        // Cards before the hall: the hall finds the card template while it is built.
        Add(BookRankItem.Path, BookRankItem.Build);
        Add(BookRankPanel.Path, BookRankPanel.Build);
        Add(BookDetailPanel.Path, BookDetailPanel.Build);
        Add(BookUnLockPanel.Path, BookUnLockPanel.Build);
    }

    public void OnStartup()
    {
        // A scene root's first frame is a new run, whatever an earlier root left behind.
        ResetRun();
        if (AppConfig.BookStore.Length > 0) BookStoreAddress.Setting = AppConfig.BookStore;
        BookManager.Instance.Init();
    }

    public void OnProfileLoaded() => CollectionAndUnLockBookManager.Instance.Init();

    public void OnSignOut() => CollectionAndUnLockBookManager.Instance.Logout();

    /// <summary>The scene root is gone: the next one starts its own run (its own list parse and hot drift).</summary>
    public void OnShutdown() => ResetRun();

    private static void ResetRun()
    {
        CollectionAndUnLockBookManager.Instance.Logout();
        BookManager.Reset();
        CollectionAndUnLockBookManager.Reset();
        HotCountManager.Reset();
        BookManager.spriteCacheDic.Clear();
    }

    private static void Add(string path, Action<GameObject> build)
    {
        if (!Templates.Has(path)) Templates.Register(path, build);
    }
}
