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
        BookStoreAddress.Setting = AppConfig.BookStore;
        BookManager.Instance.Init();
    }

    public void OnProfileLoaded() => CollectionAndUnLockBookManager.Instance.Init();

    public void OnSignOut() => CollectionAndUnLockBookManager.Instance.Logout();

    private static void Add(string path, Action<GameObject> build)
    {
        if (!Templates.Has(path)) Templates.Register(path, build);
    }
}
