namespace Glint.Contracts;

/// <summary>Result codes the client knows (plus a few of our own for bad input).</summary>
public static class ErrorCodes
{
    public const int Ok = 0;
    public const int BadRequest = 400;
    public const int Unauthorized = 401;
    public const int Forbidden = 403;
    public const int NotFound = 404;
    public const int Conflict = 409;
    public const int TooLarge = 413;
    public const int UnsupportedMedia = 415;
    public const int TooManyAttempts = 429;
    public const int Internal = 500;
    public const int CalleeOffline = 1001;
    public const int CalleeBusy = 1002;
    public const int CallAlreadyEnded = 1009;
    /// <summary>No user to match a hunting anchor with; the client shows no tip for it.</summary>
    public const int MatchFailed = 1021;
    public const int InsufficientFunds = 2001;
    public const int PayChannelNotSupported = 2011;
    /// <summary>A purchase receipt that is forged, unknown, for another product or another account.</summary>
    public const int ReceiptRefused = 2021;
    public const int WithdrawFailed = 2101;
    public const int UserNotRegistered = 6001;
    public const int EmailOccupied = 6002;
    public const int WrongCredentials = 6003;
    public const int UserDeleted = 6009;
    public const int ApplicationUnderReview = 6021;
    public const int AlreadyAnchor = 6022;
}
