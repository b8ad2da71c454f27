using Lineforce.Combat;
using Lineforce.Data;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>One entry of the pre-game weapon list: a weapon the player owns, or bare hands.</summary>
public sealed class SelectWeaponPrefab : Component
{
    public const string NoWeapon = "No Weapon";
    public const float IconScale = 0.65f;

    /// <summary>The weapon id of the entry; -1 for bare hands.</summary>
    public int connectWeaponID = -1;
    public Image? sprIcon;
    public Label? lbName;
    public Label? lbLevel;
    public IngameUI? ingameUI;
    /// <summary>The frame round the entry that starts the match.</summary>
    public Image? highlight;

    protected internal override void Awake()
    {
        // Clones keep no subscriptions, so each entry wires its own button.
        var button = GetComponent<Button>();
        if (button != null) button.Clicked += _ => ClickItem();
    }

    public void SetItem(Weapon? weaponData, IngameUI ui)
    {
        ingameUI = ui;
        if (weaponData == null)
        {
            connectWeaponID = -1;
            if (lbName != null) LocalizedText.ShowEnglish(lbName, NoWeapon);
            lbLevel?.Transform.Parent?.GameObject.SetActive(false);
            if (sprIcon != null)
            {
                (sprIcon.Sprite, sprIcon.Color) = (IngameIcons.Fist, Color.White);
                sprIcon.Transform.LocalScale = new System.Numerics.Vector3(0.55f, 0.7f, 1f);
            }
        }
        else
        {
            connectWeaponID = weaponData.id;
            if (lbName != null) LocalizedText.ShowEnglish(lbName, weaponData.itemName);
            if (sprIcon != null)
            {
                sprIcon.Sprite = weaponData.NewWeaponImage.Length > 0 ? weaponData.NewWeaponImage : weaponData.sprName;
                sprIcon.Color = TintOf(weaponData);
                sprIcon.Transform.LocalScale = new System.Numerics.Vector3(IconScale, IconScale, 1f);
            }
            lbLevel?.Transform.Parent?.GameObject.SetActive(true);
            if (lbLevel != null) lbLevel.Text = Localization.Format("weapon.level", PersistenData.GetWeaponLevel(weaponData.id) + 1);
        }
        Transform.LocalScale = System.Numerics.Vector3.One;
        ShowUsing();
    }

    /// <summary>The pictures are drawn light for the weapon's own colour, which its renderer carries.</summary>
    public static Color TintOf(Weapon weapon) =>
        weapon.GetComponentInChildren<SpriteRenderer>(includeInactive: true)?.Color ?? Color.White;

    public void ClickItem() => ingameUI?.UseWeapon(connectWeaponID);

    /// <summary>Marks the entry the match will start with; the choice itself is the store's.</summary>
    public void ShowUsing()
    {
        if (highlight != null) highlight.GameObject.SetActive(IsUsing);
    }

    public bool IsUsing => PersistenData.UsingWeapon == connectWeaponID;
}
