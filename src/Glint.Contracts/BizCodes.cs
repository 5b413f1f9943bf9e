namespace Glint.Contracts;

/// <summary>The "biz_code" values of ledger rows and balance pushes.</summary>
public static class BizCodes
{
    public const int Recharge = 1;
    public const int VideoCall = 2;
    public const int Chat = 3;
    public const int Promotion = 4;
    public const int BookUnlock = 5;
    public const int Withdrawal = 9;
}
