using Lineforce.Platform.Scene;

namespace Lineforce.Data;

/// <summary>
/// The catalogue of what the player can own. One lives for the whole run; the copy that comes
/// with a reloaded scene removes itself before anyone uses it.
/// </summary>
public sealed class Storage : Component
{
    static Storage? _mInstance => PerEngine<Storage>.Current;

    /// <summary>The weapon templates offered by the shop (filled when the weapons exist).</summary>
    public List<Template> weapons = new();
    public List<PowerUp> powerUps = new();
    public List<OutfitData> outfits = new();
    /// <summary>Power-up pictures by <see cref="PowerUp.Id"/>: names of sprites drawn in code.</summary>
    public string[] _powerUps = [];
    /// <summary>Outfit pictures by <see cref="OutfitData.id"/>.</summary>
    public string[] _OutFits = [];

    /// <summary>The registered catalogue, or else the first one in the loaded scene (not registered).</summary>
    public static Storage? instance =>
        _mInstance.IsAlive() ? _mInstance : Engine.HasCurrent ? Engine.Current.FindObjectOfType<Storage>(includeInactive: true) : null;

    protected internal override void Awake()
    {
        var registered = PerEngine<Storage>.Of(Engine);
        if (registered.IsAlive() && registered != this)
        {
            Destroy(GameObject);
            return;
        }
        PerEngine<Storage>.Set(Engine, this);
        DontDestroyOnLoad(GameObject);
    }

    protected internal override void OnDestroy()
    {
        PerEngine<Storage>.Clear(Engine, this);
    }

    /// <summary>Fills the lists from the catalogue content.</summary>
    public void Fill(Catalogue catalogue)
    {
        outfits = [.. catalogue.Outfits];
        powerUps = [.. catalogue.PowerUps];
        _OutFits = catalogue.Outfits.Select(o => o.spriteName).ToArray();
        _powerUps = catalogue.PowerUps.Select(p => p.sprName).ToArray();
    }
}
