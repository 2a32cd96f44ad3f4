namespace Bulwark.Game.Economy;

/// <summary>A chest on the field: a press opens the chest window, bursts gold where it stood and removes it.</summary>
public class ChestPickUp : Component
{
    public ParticleSystem? PickUpCHestParticle;
    public RandomChest? _randomChest;

    protected override void OnMouseDown()
    {
        _randomChest?.OpenChestWindow();
        var box = GetComponent<BoxCollider>();
        if (box is not null) box.Enabled = false;
        if (PickUpCHestParticle is not null)
        {
            PickUpCHestParticle.Transform.Position = Transform.Position;
            PickUpCHestParticle.Play();
        }
        Destroy(GameObject);
    }
}
