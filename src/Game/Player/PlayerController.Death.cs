namespace ZooRanger.Game.Player;

public partial class PlayerController
{
    /// <summary>Ends the run: called by a predator that touches the avatar.</summary>
    public void KillPlayer()
    {
    }
}
