using Emberpath.Platform;

namespace Emberpath.Party;

/// <summary>The party formation: five slots, one per job; a slot is shown while its member takes part.</summary>
public sealed class PlayerCardParent : Component
{
    public GameObject[] cardPosition = new GameObject[5];
    public PlayerCard[] playerCards = new PlayerCard[5];
    public Material breathMaterial, redOutlineMaterial;
    public GameObject? gameoverObj;

    /// <summary>Every member back to its rest place and scale.</summary>
    public void PositionInit()
    {
        foreach (var m in playerCards) m?.PositionInit();
    }

    /// <summary>Every shown, living Tanker re-rolls its defence.</summary>
    public void TankerRefreshDefense()
    {
        foreach (var m in playerCards)
            if (m != null && m.gameObject.activeInHierarchy && m.isAlive && m.characterJob == PlayerCard.Job.Tanker) m.TankerRefreshDefense();
    }
}
