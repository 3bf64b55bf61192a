using Platform;

/// <summary>A zone below the play area: a hostage falling into it loses the level.</summary>
public class DeathTrigger : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Hostage")) Need(Gamemanager.Instance).GameOver();
    }
}
