using System.Numerics;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Combat;

// Stand-in until the weapons arrive.
public sealed class Weapon : Component
{
    public int id;
    public string itemName = "";
    public CharacterInformation? owner;
    public int currentAmmo;
    public List<Collider> cols = new();

    public Rigidbody? body => GetComponent<Rigidbody>();

    public bool Shoot(Vector3 target) => false;

    public int Level;

    public void SetLevel(int lv) => Level = lv;
}
