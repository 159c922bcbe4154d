using Framework.Utilities;

namespace Plinthar.Hub.Passport;

/// <summary>
/// The sign-in's log lines, written to the framework log. Callers pass ids, names, reasons and codes, never a token,
/// a refresh token, an authorisation code, a proof or a secret.
/// </summary>
internal static class PassportLog
{
    public const string TAG = "[Login]";

    public static void L(string text) => LogHelper.L(TAG + " " + text);

    public static void W(string text) => LogHelper.W(TAG + " " + text);

    public static void E(string text) => LogHelper.E(TAG + " " + text);
}
