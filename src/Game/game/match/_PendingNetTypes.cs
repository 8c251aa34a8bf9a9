// Temporary stand-in for the networked player controller, until its own code lands in net/. It carries only the
// sending call the match controller makes; sending does nothing here. Delete this file when the real type arrives.
using Engine.Networking;
using Tavrin;

namespace Multiplayer
{
    /// <summary>Stand-in for the channel between the two devices of an online match.</summary>
    public class PlayerNetworkController : NetworkBehaviour
    {
        public virtual void AnnounceMovedPieceServerRpc(ActionUnit actionUnit)
        {
        }
    }
}
