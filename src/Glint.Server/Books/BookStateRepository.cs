using Glint.Server.Data;

namespace Glint.Server.Books;

/// <summary>The reader's per-user object, stored as the JSON text the service made of it.</summary>
public static class BookStateRepository
{
    private static readonly string[] Columns = ["user_id", "body", "updated_at"];

    public static Task<string?> LoadAsync(DbSession s, long userId) =>
        s.ScalarStringAsync("SELECT body FROM book_state WHERE user_id = @u", ("@u", userId));

    public static Task<int> SaveAsync(DbSession s, long userId, string body, long at) =>
        s.ExecAsync(s.Dialect.Upsert("book_state", Columns, ["user_id"], ["body", "updated_at"]),
            ("@user_id", userId), ("@body", body), ("@updated_at", at));
}
