using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;
using static ZooRanger.Engine.Tests.UI.CanvasTests;

namespace ZooRanger.Engine.Tests.UI;

/// <summary>
/// The arrangement the game's joystick uses, built from the layer's parts: a full-screen touch
/// panel that moves the ring under the finger, a knob inside the ring that follows the finger
/// within a radius, and a release that re-centres the knob and sends the ring home.
/// </summary>
public sealed class JoystickArrangementTests : IDisposable
{
    readonly UiKit kit = new();
    public void Dispose() => kit.Dispose();

    sealed class UiTouchPanel : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public RectTransform Ring = null!, Knob = null!;
        public Vec3 Home, Origin;
        public float Radius;

        static Vec3 At(Vec2 p) => new(p.X, p.Y, 0);
        Vec2 Pointer => UiSystem.Of(World).PointerPosition;

        protected internal override void Start()
        {
            Home = Ring.Transform.Position;
            float r = Ring.Height / 2 - Knob.Height / 2 + 45;
            Radius = Ring.Transform.TransformVector(new Vec3(0, r, 0)).Length();
        }

        public void OnPointerDown(PointerEventData e)
        {
            Ring.Transform.Position = At(Pointer);
            Origin = Knob.Transform.Position;
        }

        public void OnDrag(PointerEventData e)
        {
            var d = At(Pointer) - Origin;
            if (d.Length() > Radius) d = Vec3.Normalize(d) * Radius;
            Knob.Transform.Position = Origin + d;
        }

        public void OnPointerUp(PointerEventData e)
        {
            Knob.AnchoredPosition = Vec2.Zero;
            Ring.Transform.Position = Home;
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Press_drag_and_release_move_the_ring_and_knob_in_screen_pixels(float w, float h)
    {
        kit.World.Input.ScreenSize = new Vec2(w, h);
        var canvas = kit.AddCanvas();
        var panel = kit.Panel("panel", canvas, Vec2.Zero);
        var panelRect = panel.RectTransform!;
        panelRect.AnchorMin = Vec2.Zero; panelRect.AnchorMax = Vec2.One;
        panel.Color = Color.Clear;                         // invisible, still catches the finger
        var ring = kit.Element("ring", canvas, new Vec2(200, 200), new Vec2(0, 150), anchorMin: new Vec2(0.5f, 0));
        var knob = kit.Element("knob", ring, new Vec2(100, 100));
        var touch = panel.SceneObject.AddComponent<UiTouchPanel>();
        touch.Ring = ring; touch.Knob = knob;
        kit.World.Advance(0.02f);
        float s = h / 720f;
        Assert.Equal(95 * s, touch.Radius, 3);
        var home = new Vec2(w / 2, 150 * s);
        AssertNear(home, new Vec2(touch.Home.X, touch.Home.Y));

        kit.PointerDown(300, 300);                           // anywhere on the panel: the ring comes under the finger
        AssertNear(new Vec2(300, 300), XY(ring.Transform.Position));
        AssertNear(new Vec2(300, 300), XY(knob.Transform.Position));

        kit.PointerMove(330, 340);                           // inside the radius: the knob is under the finger
        AssertNear(new Vec2(330, 340), XY(knob.Transform.Position));
        kit.PointerMove(300 + 1000, 300);                    // far off: held on the rim in the finger's direction
        AssertNear(new Vec2(300 + 95 * s, 300), XY(knob.Transform.Position), 1e-2f);
        for (int i = 0; i < 3; i++) kit.World.Advance(0.02f);
        AssertNear(new Vec2(300 + 95 * s, 300), XY(knob.Transform.Position), 1e-2f);

        kit.PointerUp(300 + 1000, 300);
        AssertNear(home, XY(ring.Transform.Position));
        AssertNear(home, XY(knob.Transform.Position));       // re-centred by its anchored position
    }

    static Vec2 XY(Vec3 v) => new(v.X, v.Y);
}
