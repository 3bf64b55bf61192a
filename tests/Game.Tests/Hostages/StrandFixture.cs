using Platform;

namespace Game.Tests.Hostages;

/// <summary>A web strand whose opening jump sits on an inactive object, so only its events matter.</summary>
internal static class StrandFixture
{
    public static XChain Strand(out CharacterScript opening, string name = "Strand")
    {
        var jump = new SceneObject("Opening jump");
        jump.SetActive(false);
        opening = jump.AddComponent<CharacterScript>();
        var strand = new SceneObject(name);
        var chain = strand.AddComponent<XChain>();
        HostageWorld.Set(chain, "_sc", opening);
        return chain;
    }
}
