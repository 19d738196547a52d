using Engine.Physics;

namespace Game.Characters;

/// <summary>A character's collection zone: reports absorbable objects entering and leaving its trigger to the collector.</summary>
public sealed class ItemCollecter : Behaviour
{
    /// <summary>The collector this zone reports to.</summary>
    [NotSerialized] public CharCollecter? collecter;

    public void SetCollecter(CharCollecter collecter) => this.collecter = collecter;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag("Absorbable")) collecter?.AbsorbStarted(other.gameObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag("Absorbable")) collecter?.AbsorbEnded(other.gameObject);
    }
}
