/*
 * Applies the rules for viewing, listing, following and blocking people, and sets the transaction
 * bounds around the repositories. Each method opens one session of its own: reads use
 * OpenReadAsync, while changes use BeginWriteAsync and must reach CommitAsync at the end. A
 * refused request throws an ApiException, which leaves the method before the commit. Argument
 * checks that need no database come before the session is opened.
 */
using Glint.Contracts.Api;
using Glint.Server.Accounts;
using Glint.Server.Data;
using Glint.Server.Http;

namespace Glint.Server.Social;

public sealed class SocialService(GlintDb db)
{
    public async Task<PersonDetail> DetailAsync(long viewer, long userId, string baseUrl)
    {
        await using var s = await db.OpenReadAsync();
        var u = await UserRepository.GetLiveAsync(s, userId) ?? throw ApiException.App(ErrorCodes.NotFound, "no such user");
        // The direction matters: this asks whether the viewer follows the shown user, not the
        // reverse.
        var following = await RelationRepository.IsFollowingAsync(s, viewer, userId) > 0;
        var counts = await RelationRepository.FollowCountsAsync(s, userId);
        var photos = await UserRepository.PhotosAsync(s, userId);
        return PersonView.Detail(new PersonRow(u, following), counts.Followers, photos, baseUrl);
    }

    public async Task<List<PersonCard>> BrowseAsync(long viewer, PersonList list, string? filter, int perPage, int page, string baseUrl)
    {
        // A missing filter means "all". The match is exact and case-sensitive, so "Online" is
        // refused, and this happens before a session is opened.
        var f = filter ?? "all";
        if (f is not ("all" or "online" or "following" or "hot" or "new")) throw ApiException.Bad("unknown 'filter[quick]'");
        await using var s = await db.OpenReadAsync();
        return PersonView.People(await UserRepository.BrowseAsync(s, viewer, list, f, perPage, page), baseUrl);
    }

    public async Task<List<PersonCard>> RelationAsync(long viewer, Relation relation, int perPage, int page, string baseUrl)
    {
        await using var s = await db.OpenReadAsync();
        return PersonView.People(await UserRepository.RelationAsync(s, viewer, relation, perPage, page), baseUrl);
    }

    public async Task<(long Friends, long Followers, long Followings)> CountsAsync(long userId)
    {
        await using var s = await db.OpenReadAsync();
        return await RelationRepository.FollowCountsAsync(s, userId);
    }

    public async Task FollowAsync(long viewer, long userId)
    {
        if (viewer == userId) throw ApiException.App(ErrorCodes.Conflict, "you cannot follow yourself");
        await using var s = await db.BeginWriteAsync();
        // Only the existence of a live user matters here, so the row itself is discarded.
        _ = await UserRepository.GetLiveAsync(s, userId) ?? throw ApiException.App(ErrorCodes.NotFound, "no such user");
        // A block by either party stops the follow. The check runs in the same write session as
        // the insert below.
        if (await RelationRepository.IsBlockedEitherWayAsync(s, viewer, userId) > 0) throw ApiException.App(ErrorCodes.Forbidden, "blocked");
        // Stored as whole seconds since 1970 in UTC. Following someone twice keeps the first row
        // and its time, and still succeeds.
        await RelationRepository.FollowAsync(s, viewer, userId, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        await s.CommitAsync();
    }

    /// <summary>
    /// Needs no checks: if there is no such follow, the delete matches nothing and the call still
    /// succeeds.
    /// </summary>
    public async Task UnfollowAsync(long viewer, long userId)
    {
        await using var s = await db.BeginWriteAsync();
        await RelationRepository.UnfollowAsync(s, viewer, userId);
        await s.CommitAsync();
    }

    /// <summary>Blocking also ends the follows between the two, both ways.</summary>
    public async Task BlockAsync(long viewer, long userId)
    {
        if (viewer == userId) throw ApiException.App(ErrorCodes.Conflict, "you cannot block yourself");
        await using var s = await db.BeginWriteAsync();
        // This lookup is GetAsync, whereas FollowAsync uses GetLiveAsync; do not assume that both
        // accept the same accounts.
        _ = await UserRepository.GetAsync(s, userId) ?? throw ApiException.App(ErrorCodes.NotFound, "no such user");
        await RelationRepository.BlockAsync(s, viewer, userId, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // Shares one commit with the block, so the block is not stored without the follows being
        // removed. Blocking again adds no row but still runs this delete.
        await RelationRepository.UnfollowBothWaysAsync(s, viewer, userId);
        await s.CommitAsync();
    }
}
