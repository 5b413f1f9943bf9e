/*
 * Holds the two legal texts as ready-made strings with their page titles. Each text is an array of
 * sections joined once, when the class is initialised, with the contact address from AppConfig
 * inserted. The wording describes how the app behaves, for example on permissions, account
 * deletion and charges for calls, so a change to those features has to be checked against it.
 */
using Glint.App.Core;

namespace Glint.App.Session.Welcome;

/// <summary>The privacy policy and the terms of service shown from the welcome screen and the settings.</summary>
internal static class GlintTexts
{
    /// <summary>
    /// The titles are kept apart from the bodies, which begin directly with their introductory
    /// paragraph and do not repeat them.
    /// </summary>
    public const string PolicyTitle = "Privacy Policy";
    public const string ServiceTitle = "Terms of Service";

    /// <summary>
    /// Eight sections joined by seven blank lines, with none at the end. Inside a section a single
    /// line break puts the bold heading right above its paragraph, so a new section needs only one
    /// more array entry. The bold tags are part of the string, and the text component showing it
    /// has to interpret them. The address is the one that SettingsView.OpenContactView uses, so
    /// changing AppConfig.OfficialEmail changes both.
    /// </summary>
    public static readonly string Policy = string.Join("\n\n", new[]
    {
        "Glint is a place to meet people face to face over video. This policy says what we collect while you use Glint, why, and what you can do about it.",
        "<b>What you give us</b>\nYour e-mail address and password when you create an account (we store only a protected form of the password), and the profile you fill in: nickname, gender, age, country and the photos you choose. A guest account is tied to this device instead of an e-mail.",
        "<b>What Glint records as you use it</b>\nThe calls you make and receive with their length and cost, the gifts and coins you send and receive, the people you follow or block, and the messages you exchange so they can reach the other person and your other devices. We also keep the device's identifier, system and language to keep your session safe and the app working.",
        "<b>Camera, microphone and notifications</b>\nGlint asks before it uses any of them. The camera and microphone are used only while you are in a call or taking a photo for your profile; calls are relayed live and are not recorded. Notifications tell you about calls and messages. You can change each permission at any time in your device's settings.",
        "<b>Who sees what</b>\nOther people see your public profile: nickname, age, gender, country if you choose to show it, and your photos. We do not sell your data. Payment details are handled by the store you buy through; Glint only receives a receipt.",
        "<b>How long we keep it</b>\nAs long as your account exists. When you delete your account in Settings, your profile, photos and messages are removed and your e-mail can no longer sign in; records we must keep for payments are kept for the period the law requires.",
        "<b>Your choices</b>\nYou can edit your profile, block people, switch permissions off and delete your account at any time. You must be 18 or older to use Glint.",
        "<b>Contact</b>\nQuestions about this policy: " + AppConfig.OfficialEmail + ".",
    });

    /// <summary>
    /// Built like Policy, but the section numbers are typed into the headings: inserting or
    /// removing a section means renumbering those after it by hand. The minimum age of 18 and
    /// deletion through Settings are also stated in Policy, so the two texts must be edited
    /// together to stay in agreement.
    /// </summary>
    public static readonly string Service = string.Join("\n\n", new[]
    {
        "Welcome to Glint. By creating an account or entering as a guest you agree to these terms.",
        "<b>1. Who may use Glint</b>\nYou must be at least 18 years old. One person, one account; do not pretend to be someone else.",
        "<b>2. How to behave</b>\nBe respectful. Nudity, sexual content, harassment, hate, threats, violence, scams and advertising are not allowed in calls, messages, photos or profiles. Do not record or share other people's calls without their consent. We may end calls, hide profiles or close accounts that break these rules.",
        "<b>3. Coins and gifts</b>\nCoins are bought through the store on your device and are used for calls and gifts. Calls with hosts are charged per minute at the price shown before the call starts. Coins have no cash value, cannot be transferred outside Glint and are not refunded once spent, except where the law says otherwise.",
        "<b>4. Hosts</b>\nHosts are paid a share of the coins spent with them, under the host terms shown when they apply. Withdrawals go to the payment account the host gives us.",
        "<b>5. Your content</b>\nYou keep the rights to the photos and texts you share. You allow Glint to show them to other users as part of the service. Remove them at any time by editing your profile or deleting your account.",
        "<b>6. The service</b>\nWe work to keep Glint available and safe but cannot promise it will never be interrupted. We may change features and these terms; when the change matters, we will tell you in the app before it applies.",
        "<b>7. Ending</b>\nYou can delete your account in Settings at any time. We may suspend or close an account that breaks these terms.",
        "<b>Contact</b>\n" + AppConfig.OfficialEmail,
    });
}
