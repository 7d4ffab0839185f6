namespace ZooRanger.Game.Player;

public partial class PlayerController
{
    /// <summary>The targeting step of the per-frame update: aims at the nearest capturable animal and starts the capture jump.</summary>
    void Animals_Control(float deltaTime)
    {
    }

    /// <summary>While a jump runs under a held joystick, the animals under it keep running along the heading.</summary>
    void StepJumpAnimals(float deltaTime)
    {
    }
}
