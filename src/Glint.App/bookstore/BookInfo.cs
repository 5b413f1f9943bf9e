namespace Glint.App.Bookstore;

/// <summary>One book of the book list; a value, copied on every read.</summary>
public readonly record struct BookInfo(
    int bookId, string bookName, string bookAuthor, string bookType, string bookIntroduction, int bookChapterCount, int lockChapter,
    string revision = "");

/// <summary>The two covers of a book; the member name is part of the file name.</summary>
public enum CoverType { normal = 0, banner = 1 }

/// <summary>A row of the reader's chapter list.</summary>
public sealed class BookCatalogInfo
{
    public string content = "";
    public string bookName = "";
    public int bookId;
    public int chapter;
    public int curChapter;
    public bool isDay = true;
    public int lockState;
}

/// <summary>The titles of a book's chapters as "OnBookCatalogUpdated" carries them, with the book they belong to,
/// so a late answer for another book is not taken for the open one.</summary>
public sealed class BookCatalog : List<string>
{
    public BookCatalog(string bookName, IEnumerable<string> titles) : base(titles) => this.bookName = bookName;

    public readonly string bookName;
}
