using Lineforce.Platform.Content;
using Lineforce.Platform.Device;

namespace Lineforce.Screens;

/// <summary>The outside links as authored in content/scenes/links.json: absolute http or https addresses, checked at load.</summary>
public sealed class OutsideLinks
{
    public const string File = "scenes/links.json";
    public const string DetailsPath = "/store/apps/details?id=";

    /// <summary>The store's address; the rate link is its details page of this game.</summary>
    public required string store;
    public required string moreGames;
    public required string privacyPolicy;

    /// <summary>The store's page of this game, where it is rated.</summary>
    public string RatesUs => store.TrimEnd('/') + DetailsPath + AppInfo.Identifier;

    public static OutsideLinks Load() => Check(ContentFile.Load<OutsideLinks>(File), File);

    public static OutsideLinks Check(OutsideLinks l, string file)
    {
        foreach (var (field, url) in new[] { ("store", l.store), ("moreGames", l.moreGames), ("privacyPolicy", l.privacyPolicy) })
            ContentFile.Check(Links.TryValidate(url, out _, out _), file, field, "an absolute http or https address");
        return l;
    }
}
