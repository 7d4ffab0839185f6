namespace ZooRanger.Game.Player;

public partial class PlayerController
{
    /// <summary>Drags the trail of points behind the avatar, one per chain slot.</summary>
    void TrackPointsControl()
    {
    }

    /// <summary>Gives every follower its trail point and the chain speed.</summary>
    void SteerChain()
    {
    }

    /// <summary>Stops every follower while the joystick is not held.</summary>
    void StopChain()
    {
        for (int i = 0; i < animals_chain.Count; i++) animals_chain[i].Stop();
    }
}
