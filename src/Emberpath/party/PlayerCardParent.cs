using Emberpath.Platform;

namespace Emberpath.Party;

/// <summary>The party formation: five slots, one per job; a slot is shown while its member takes part.</summary>
public sealed class PlayerCardParent : Component
{
    public GameObject[] cardPosition = new GameObject[5];
}
