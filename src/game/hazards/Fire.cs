using Platform;

/// <summary>A fire window: costs one carried hostage when the hero or a hostage touches it, once.</summary>
public class Fire : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var own = GetComponent<Collider>();
        if (own is null || !own.Enabled) return;
        if (other.CompareTag("Hostage"))
        {
            own.Enabled = false;
            Need(HostageCollector.Instance).FireOnCollsion();
        }
        if (other.CompareTag("Player"))
        {
            own.Enabled = false;
            Need(HostageCollector.Instance).FireOnCollsion();
        }
    }
}
