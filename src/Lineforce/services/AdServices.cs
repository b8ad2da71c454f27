/*
 * Builds two objects from the advert settings: one carries the ids, the other the components that
 * load adverts and run the outside services. The ids are filled in before any service component is
 * added, because AdmobIntilization reads its unit ids from AdsIds when it makes its requests. Keep
 * that order when adding a service.
 */
using Lineforce.Platform.Scene;

namespace Lineforce.Services;

/// <summary>Puts the advert service and the outside services into a scene.</summary>
public static class AdServices
{
    public static void Build(AdsSettings settings)
    {
        var ids = new GameObject("AdsIds").AddComponent<AdsIds>();
        ids.admobBanner = settings.admobBanner;
        ids.admobInterstial = settings.admobInterstial;
        ids.admobRewarded = settings.admobRewarded;
        ids.adsPosition = settings.adsPosition;
        ids.networkGameId = settings.networkGameId;
        ids.moreGames = settings.moreGames;
        ids.privacypolicy = settings.privacypolicy;
        ids.storeAddress = settings.storeAddress;
        ids.firstNetwork = settings.first.ToSettings();
        ids.secondNetwork = settings.second.ToSettings();
        ids.creatives = settings.Creatives();

        var ads = new GameObject("Ads");
        ads.AddComponent<AdmobIntilization>();
        ads.AddComponent<WatchVideo>();
        var remote = ads.AddComponent<KZAD>();
        // KZAD gets its own copy of three ids that AdsIds also holds, so both are set from the
        // same settings.
        remote.getURL = settings.remoteConfigUrl;
        (remote.appId, remote.intersitialId, remote.rewardedId) = (settings.networkGameId, settings.admobInterstial, settings.admobRewarded);
        ads.AddComponent<KZSO>();
        ads.AddComponent<ToastMessage>();
        ads.AddComponent<KZPUSH>();
    }
}
