using System.Text;
using Pillion.Engine;
using Pillion.Packages.Links;

namespace Pillion.Game;

/// <summary>
/// The game's small helpers around ads and links: the store-rating link, the feedback e-mail and
/// link escaping. The screens ask the ad service for interstitials themselves; the ad calls here
/// place nothing.
/// </summary>
public static class AdsUtility
{
    /// <summary>Body of the feedback e-mail.</summary>
    public const string FeedbackBody = "Please Type Your Feedback Below";

    /// <summary>Places no ad (the screens ask the ad service directly); the index is ignored.</summary>
    public static void showAd(int index) { _ = index; }

    /// <summary>Places no banner (the main menu asks the ad service for it).</summary>
    public static void showBanner() { }

    /// <summary>Writes a line; the banner stays.</summary>
    public static void hideBanner() => Log.Debug("Hiding Banner in Utils.");

    /// <summary>Writes a line; the banner stays.</summary>
    public static void hideBigBanner() => Log.Debug("Hiding Banner in Utils.");

    /// <summary>Shows nothing: the reward offers play their video through the ad service with a completion callback.</summary>
    public static void showRewardedVideo() { }

    /// <summary>Shows nothing.</summary>
    public static void showExitAd() { }

    /// <summary>Writes <paramref name="msg"/> to the log.</summary>
    public static void log(string msg) => Log.Debug(msg);

    /// <summary>Opens the store's details page of this game (the build's store address followed by the game's identifier).</summary>
    public static void openRateApp()
    {
        var platform = World.Current?.Platform;
        if (platform == null) return;
        platform.OpenUrl(RateAppLink(LinkSettings.Current.StoreDetailsPrefix, platform.Identifier));
    }

    /// <summary>The store's details page for an app: the address with the identifier appended (escaped, so it stays one value).</summary>
    public static string RateAppLink(string storeDetailsPrefix, string identifier) => storeDetailsPrefix + Uri.EscapeDataString(identifier ?? "");

    /// <summary>
    /// Opens a new e-mail to <paramref name="supportEmail"/> with the subject and body filled in.
    /// An address that is not a plain e-mail address (one that could smuggle in more recipients
    /// or headers) opens nothing and is logged.
    /// </summary>
    public static void sendFeedbackEmail(string supportEmail)
    {
        var platform = World.Current?.Platform;
        if (platform == null) return;
        var link = FeedbackLink(supportEmail, platform.ProductName, platform.PlatformName);
        if (link == null)
        {
            Log.Warning($"Feedback e-mail not opened: \"{supportEmail}\" is not a plain e-mail address.");
            return;
        }
        platform.OpenUrl(link);
    }

    /// <summary>
    /// "mailto:" + address + "?subject=" + escaped "Issues With: {product} Platform: {platform}"
    /// + "&amp;body=" + escaped body; null when the address is not a plain e-mail address.
    /// </summary>
    public static string? FeedbackLink(string supportEmail, string productName, string platformName)
    {
        if (!LinkSettings.IsEmailAddress(supportEmail)) return null;
        string subject = MyEscapeURL("Issues With: " + productName + " Platform: " + platformName);
        string body = MyEscapeURL(FeedbackBody);
        return "mailto:" + supportEmail + "?subject=" + subject + "&body=" + body;
    }

    /// <summary>
    /// Escapes text for a link: the form encoding of web forms over UTF-8 (letters, digits and
    /// "*-._" stay, a space becomes "+", every other byte "%XX"), then every "+" becomes "%20".
    /// A "+" of the text was already "%2B", so only spaces end up as "%20".
    /// </summary>
    public static string MyEscapeURL(string url)
    {
        var sb = new StringBuilder();
        foreach (byte b in Encoding.UTF8.GetBytes(url ?? ""))
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
                or (byte)'*' or (byte)'-' or (byte)'.' or (byte)'_')
                sb.Append((char)b);
            else if (b == (byte)' ') sb.Append('+');
            else sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.Replace("+", "%20").ToString();
    }
}
