namespace Lineforce.Platform.Ads;

/// <summary>The first network's load of one advert: one at a time, settled after the load time by the fill rate,
/// and reported through the networks' queue.</summary>
sealed class AdLoad(AdNetworks networks)
{
    public bool Loaded, Loading;

    public void Start(Action loaded, Action<AdFailedToLoadEventArgs> failed)
    {
        if (Loading || Loaded) return;
        Loading = true;
        networks.After(networks.First.LoadSeconds, () =>
        {
            Loading = false;
            if (networks.Fills(networks.First))
            {
                Loaded = true;
                networks.Post(loaded);
            }
            else
            {
                var why = new AdFailedToLoadEventArgs(Device.Network.IsReachable ? "No fill" : "Network error");
                networks.Post(() => failed(why));
            }
        });
    }
}
