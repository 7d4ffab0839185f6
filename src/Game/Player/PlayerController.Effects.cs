namespace ZooRanger.Game.Player;

public partial class PlayerController
{
    void SetAnimatorMovement(bool value)
    {
    }

    void ReadAuthoredEmissionRates()
    {
    }

    void ApplyTrailEmission()
    {
    }

    Vec3? MainCameraPosition() => null;
}
