using System.Text.Json;
using System.Text.RegularExpressions;
using Pillion.Engine;

namespace Pillion.Packages.Links;

/// <summary>
/// The game's outside addresses, set for each build in <see cref="FileName"/> next to the game:
/// the store page, the privacy policy, the two social pages and the support e-mail. A missing
/// file or a missing or invalid entry falls back to the default and says so in the log; only
/// http and https pages and plain e-mail addresses are accepted.
/// </summary>
public sealed partial record LinkSettings
{
    /// <summary>Name of the settings file beside the game's binaries.</summary>
    public const string FileName = "links.json";

    /// <summary>The game's own store listing (the main menu's rate button).</summary>
    public string StorePage { get; init; } = "https://example.com/pillion/store";
    /// <summary>The store's details page for an app, to which the app's identifier is appended.</summary>
    public string StoreDetailsPrefix { get; init; } = "https://example.com/pillion/store/details?id=";
    /// <summary>The privacy policy page.</summary>
    public string PrivacyPolicy { get; init; } = "https://example.com/pillion/privacy";
    /// <summary>The maker's page on a social network.</summary>
    public string SocialPage { get; init; } = "https://example.com/pillion/social";
    /// <summary>The maker's video channel.</summary>
    public string ChannelPage { get; init; } = "https://example.com/pillion/videos";
    /// <summary>Where feedback e-mails go.</summary>
    public string SupportEmail { get; init; } = "support@example.com";

    /// <summary>The built-in values.</summary>
    public static LinkSettings Defaults { get; } = new();

    /// <summary>The build's links on the calling thread's world: read from <see cref="FileName"/> beside the game the first time they are asked for.</summary>
    public static LinkSettings Current
    {
        get => World.RequireCurrent().Services.GetOrAdd(static () => Load(Path.Combine(AppContext.BaseDirectory, FileName), Log.Warning));
        set => World.RequireCurrent().Services.Set(value);
    }

    /// <summary>Reads a links file; a missing file gives the defaults, bad entries are reported and replaced by theirs.</summary>
    public static LinkSettings Load(string path, Action<string>? warn = null)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            warn?.Invoke($"{path}: not found; the built-in links are used.");
            return Defaults;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"{path}: cannot be read ({ex.Message}); the built-in links are used.");
            return Defaults;
        }
        return Parse(text, path, warn);
    }

    /// <summary>Reads links from JSON text; <paramref name="source"/> names it in the warnings.</summary>
    public static LinkSettings Parse(string json, string source, Action<string>? warn = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex)
        {
            warn?.Invoke($"{source}: not valid JSON ({ex.Message}); the built-in links are used.");
            return Defaults;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                warn?.Invoke($"{source}: expected an object of links; the built-in links are used.");
                return Defaults;
            }
            var known = new HashSet<string>(StringComparer.Ordinal) { "storePage", "storeDetailsPrefix", "privacyPolicy", "socialPage", "channelPage", "supportEmail" };
            foreach (var p in doc.RootElement.EnumerateObject())
                if (!known.Contains(p.Name)) warn?.Invoke($"{source}: unknown entry \"{p.Name}\" is ignored.");

            var d = Defaults;
            return new LinkSettings
            {
                StorePage = Read(doc.RootElement, "storePage", d.StorePage, IsWebLink, "an http or https address"),
                StoreDetailsPrefix = Read(doc.RootElement, "storeDetailsPrefix", d.StoreDetailsPrefix, p => IsWebLink(p + "app"), "an http or https address to which the app's id is appended"),
                PrivacyPolicy = Read(doc.RootElement, "privacyPolicy", d.PrivacyPolicy, IsWebLink, "an http or https address"),
                SocialPage = Read(doc.RootElement, "socialPage", d.SocialPage, IsWebLink, "an http or https address"),
                ChannelPage = Read(doc.RootElement, "channelPage", d.ChannelPage, IsWebLink, "an http or https address"),
                SupportEmail = Read(doc.RootElement, "supportEmail", d.SupportEmail, IsEmailAddress, "a plain e-mail address such as name@example.com"),
            };

            string Read(JsonElement root, string name, string fallback, Func<string, bool> valid, string what)
            {
                if (!root.TryGetProperty(name, out var v))
                {
                    warn?.Invoke($"{source}: \"{name}\" is missing; the built-in value is used.");
                    return fallback;
                }
                if (v.ValueKind == JsonValueKind.String && v.GetString() is { } s && valid(s.Trim())) return s.Trim();
                warn?.Invoke($"{source}: \"{name}\" must be {what}; the built-in value is used.");
                return fallback;
            }
        }
    }

    /// <summary>An absolute http or https address with a host and no spaces or control characters.</summary>
    public static bool IsWebLink(string? url) =>
        !string.IsNullOrEmpty(url) && !url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))
        && Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" && !string.IsNullOrEmpty(u.Host);

    /// <summary>
    /// A plain e-mail address: letters, digits and ._+- before the @, a dotted domain after it.
    /// Nothing that could add headers or recipients to a mail link (?, &amp;, %, spaces, commas).
    /// </summary>
    public static bool IsEmailAddress(string? address) => !string.IsNullOrEmpty(address) && address.Length <= 254 && EmailPattern().IsMatch(address);

    [GeneratedRegex(@"^[A-Za-z0-9._+\-]+@[A-Za-z0-9\-]+(\.[A-Za-z0-9\-]+)+$", RegexOptions.CultureInvariant)]
    private static partial Regex EmailPattern();
}
