using ZooRanger.Engine.Core;
using ZooRanger.Engine.Devices;

namespace ZooRanger.Game.Player;

/// <summary>
/// The keys' steering of the avatar in this frame (WASD or the arrow keys), as a direction on the
/// screen: up for W or Up. One per world, worked out from the world's input the first time it is
/// read in a frame, so the avatar that reads it turns in the very frame the key is seen.
/// </summary>
public sealed class KeySteering
{
    int frame = -1;
    Vec2 direction;

    public static KeySteering Of(World world) => world.GetService<KeySteering>();

    /// <summary>The held keys' direction in <paramref name="world"/>'s frame, unit length (diagonals included), or zero.</summary>
    public Vec2 Direction(World world)
    {
        if (world.Time.FrameCount != frame)
        {
            frame = world.Time.FrameCount;
            direction = KeyDirection(world.Input);
        }
        return direction;
    }

    /// <summary>The held keys' direction on the screen, unit length (diagonals included), or zero when they cancel out.</summary>
    internal static Vec2 KeyDirection(Input input)
    {
        float x = 0f, y = 0f;
        if (input.GetKey("W") || input.GetKey("Up")) y += 1f;
        if (input.GetKey("S") || input.GetKey("Down")) y -= 1f;
        if (input.GetKey("D") || input.GetKey("Right")) x += 1f;
        if (input.GetKey("A") || input.GetKey("Left")) x -= 1f;
        var d = new Vec2(x, y);
        return d == Vec2.Zero ? d : Vec2.Normalize(d);
    }
}
