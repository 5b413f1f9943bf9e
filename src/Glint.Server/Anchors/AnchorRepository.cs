using Glint.Server.Data;

namespace Glint.Server.Anchors;

public sealed record AnchorApplicationRow(int Status, string Email, string Photos, long SubmittedAt);

/// <summary>Anchor applications, one per account.</summary>
public static class AnchorRepository
{
    private static readonly string[] Columns = ["user_id", "status", "email", "photos", "submitted_at", "decided_at"];

    public static Task<AnchorApplicationRow?> GetAsync(DbSession s, long userId) =>
        s.QuerySingleAsync("SELECT status, email, photos, submitted_at FROM anchor_applications WHERE user_id = @u",
            r => new AnchorApplicationRow(r.Int(0), r.Str(1), r.Str(2), r.Long(3)), ("@u", userId));

    /// <summary>The application's status, 0 when there is none.</summary>
    public static Task<long> StatusAsync(DbSession s, long userId) =>
        s.ScalarLongAsync("SELECT status FROM anchor_applications WHERE user_id = @u", ("@u", userId));

    /// <summary>Files a new application, replacing an earlier one (which is undecided again).</summary>
    public static Task<int> SubmitAsync(DbSession s, long userId, int status, string email, string photosJson, long at) =>
        s.ExecAsync(s.Dialect.Upsert("anchor_applications", Columns, ["user_id"], ["status", "email", "photos", "submitted_at", "decided_at"]),
            ("@user_id", userId), ("@status", status), ("@email", email), ("@photos", photosJson), ("@submitted_at", at), ("@decided_at", null));

    /// <summary>Records the decision; false when the account has no application.</summary>
    public static async Task<bool> DecideAsync(DbSession s, long userId, int status, long at) =>
        await s.ExecAsync("UPDATE anchor_applications SET status = @s, decided_at = @t WHERE user_id = @u",
            ("@s", status), ("@t", at), ("@u", userId)) > 0;
}
