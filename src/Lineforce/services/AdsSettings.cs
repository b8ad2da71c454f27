/*
 * Reads the advert configuration from JSON and converts it for the advert platform. Load parses
 * the file, then passes both networks, the links, the titles and the colours through
 * ContentFile.Check, each with its field path and a phrase for what is expected. ToSettings and
 * Creatives build the platform's own types from the authored values. Creatives parses colour
 * strings that only Load tests, so call it on an object that came from Load.
 */
using Lineforce.Platform.Ads;
using Lineforce.Platform.Content;
using Lineforce.Platform.Render;

namespace Lineforce.Services;

/// <summary>The adverts' settings as authored in content/ads.json.</summary>
public sealed class AdsSettings
{
    public const string File = "ads.json";

    public sealed class Network
    {
        public required float fillRate;
        public required float loadSeconds;
        public required float videoSeconds;
        public required float interstitialCloseAfter;
        public required float retrySeconds;

        /// <summary>
        /// Builds a new object on each call, so changing the result leaves the authored values as
        /// they were.
        /// </summary>
        public AdNetworkSettings ToSettings() => new()
        {
            FillRate = fillRate, LoadSeconds = loadSeconds, VideoSeconds = videoSeconds,
            InterstitialCloseAfter = interstitialCloseAfter, RetrySeconds = retrySeconds,
        };
    }

    public sealed class Creative
    {
        public required string title;
        public required string line;
        public required string top;
        public required string bottom;
        public required string accent;
    }

    public required Network first;
    public required Network second;
    public required string admobBanner;
    public required string admobInterstial;
    public required string admobRewarded;
    public required AdPosition adsPosition;
    public required string networkGameId;
    public required string storeAddress;
    public required string moreGames;
    public required string privacypolicy;
    public required string remoteConfigUrl;
    public required Creative[] creatives;

    public AdCreative[] Creatives() =>
        creatives.Select(c => new AdCreative(c.title, c.line, Color.FromHex(c.top), Color.FromHex(c.bottom), Color.FromHex(c.accent))).ToArray();

    public static AdsSettings Load()
    {
        var s = ContentFile.Load<AdsSettings>(File);
        CheckNetwork(s.first, "first");
        CheckNetwork(s.second, "second");
        CheckLink(s.storeAddress, "storeAddress");
        CheckLink(s.moreGames, "moreGames");
        CheckLink(s.privacypolicy, "privacypolicy");
        // Only this link may be left empty; the other three are checked regardless, and an empty
        // string is not an absolute link.
        if (s.remoteConfigUrl.Length > 0) CheckLink(s.remoteConfigUrl, "remoteConfigUrl");
        ContentFile.Check(s.creatives.Length > 0, File, "creatives", "at least one advert picture");
        for (int i = 0; i < s.creatives.Length; i++)
        {
            var c = s.creatives[i];
            ContentFile.Check(c.title.Length is > 0 and <= 40, File, $"creatives[{i}].title", "a title of 1 to 40 characters");
            // The index and name make up the reported path, so a bad top colour in the third
            // advert is reported as creatives[2].top.
            foreach (var (hex, name) in new[] { (c.top, "top"), (c.bottom, "bottom"), (c.accent, "accent") })
                ContentFile.Check(Color.TryParseHex(hex, out _), File, $"creatives[{i}].{name}", "a colour like \"#28c8ff\"");
        }
        return s;
    }

    static void CheckNetwork(Network n, string name)
    {
        // Both ends of each range pass, and NaN fails because it satisfies no comparison.
        ContentFile.Check(n.fillRate is >= 0f and <= 1f, File, name + ".fillRate", "a chance from 0 to 1");
        ContentFile.Check(n.loadSeconds is >= 0f and <= 60f, File, name + ".loadSeconds", "seconds from 0 to 60");
        ContentFile.Check(n.videoSeconds is >= 1f and <= 60f, File, name + ".videoSeconds", "seconds from 1 to 60");
        ContentFile.Check(n.interstitialCloseAfter is >= 0f and <= 30f, File, name + ".interstitialCloseAfter", "seconds from 0 to 30");
        ContentFile.Check(n.retrySeconds is >= 1f and <= 600f, File, name + ".retrySeconds", "seconds from 1 to 600");
    }

    /// <summary>
    /// The &amp;&amp; order matters: u is read only once TryCreate has succeeded. An ftp link
    /// parses but fails on its scheme.
    /// </summary>
    static void CheckLink(string url, string field) =>
        ContentFile.Check(Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0,
            File, field, "an absolute http or https link");
}
