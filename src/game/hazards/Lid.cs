using Platform;

/// <summary>Closes the roof's lid for 3 s when the end-of-level run begins.</summary>
[NeedsInScene(typeof(EolTrigger))]
public class Lid : Component
{
    protected override void Start() => Need(EolTrigger.Instance).EolStart.Subscribe(EnableLid);

    public void EnableLid()
    {
        NeedComponent<Collider>().Enabled = true;
        Invoke("DisableLid", 3f);
    }

    public void DisableLid() => NeedComponent<Collider>().Enabled = false;
}
