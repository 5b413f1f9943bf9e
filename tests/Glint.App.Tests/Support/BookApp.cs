using Glint.App.Bookstore;
using Glint.Engine;

namespace Glint.App.Tests.Support;

/// <summary>The whole app against a server whose book store it mirrors; a restart is a new app on the same data folder.</summary>
public sealed class BookApp : StartedApp
{
    public BookApp(string gate, string? dataDir = null) : base("books", gate, Morning, Zone, dataDir: dataDir) { }

    public BookManager Books => BookManager.Instance;
    public CollectionAndUnLockBookManager Unlocks => CollectionAndUnLockBookManager.Instance;

    public string Mirror => BookManager.LocalMainFolderUrl;

    /// <summary>Waits until the store was checked: the mirror holds the store's version.</summary>
    public void AwaitStore(string version) =>
        Assert.True(Await(() => Books.ListParsed && File.Exists(Path.Combine(Mirror, "source_version.txt")) &&
                                File.ReadAllText(Path.Combine(Mirror, "source_version.txt")) == version), "the store was not mirrored: " + Describe());

    /// <summary>Asks for a chapter and returns its text, or null when no answer came.</summary>
    public string? Chapter(string book, int chapter, float realSeconds = 10f)
    {
        string? text = null;
        var probe = new ChapterProbe(book, chapter, t => text = t);
        Scene.GlobalCenter.Attach(probe);
        Books.GetBookChapter(book, chapter, 0);
        Await(() => text != null, realSeconds);
        Scene.GlobalCenter.Detach(probe);
        return text;
    }

    /// <summary>Signs in (a guest for null), enters the hall and waits for the collection's first load.</summary>
    public void SignInLoaded(string? email)
    {
        var (error, code) = SignIn(email);
        Assert.True(!error && code == 0, "sign-in refused");
        PushHall();
        Assert.True(Await(() => Unlocks.Loaded), "the collection did not load: " + Describe());
    }

    /// <summary>Pushes a screen and hands it its values before its first frame, as the openers do.</summary>
    public T Open<T>(string path, Action<T>? init = null) where T : Component
    {
        var go = ViewStackManager.Instance.PushView(path);
        var screen = go.GetComponent<T>()!;
        init?.Invoke(screen);
        Host.Step(0.02f);
        return screen;
    }

    private sealed class ChapterProbe(string book, int chapter, Action<string> got) : ObserverInterface
    {
        public void Notify(string tag, object? data)
        {
            if (tag == "OnBookContentUpdated" && data is Dictionary<string, object> d && (string)d["bookName"] == book && (int)d["chapter"] == chapter)
                got((string)d["content"]);
        }
    }
}
