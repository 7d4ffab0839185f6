/*
 * Checks when a world lists a camera view and when that view counts as showing. View() builds a
 * canvas, a view and an untagged source camera and advances one frame; the tests then switch or
 * destroy objects and read the list and IsShowing. Being listed hangs on the view's own object,
 * while showing also needs a rectangle and a working source.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;
using ZooRanger.Engine.UI;

namespace ZooRanger.Engine.Tests.UI;

/// <summary>Which camera views the front end draws: the list it walks and when a view counts as shown.</summary>
public sealed class CameraViewTests : IDisposable
{
    readonly UiKit kit = new();
    World World => kit.World;

    public void Dispose() => kit.Dispose();

    (CameraView view, Camera source) View()
    {
        var canvas = kit.AddCanvas();
        var view = kit.Element("View", canvas, new Vec2(300, 200)).SceneObject.AddComponent<CameraView>();
        var source = World.CreateObject("Stand camera").AddComponent<Camera>();
        view.Source = source;
        World.Advance(0.02f);
        return (view, source);
    }

    [Fact]
    public void A_view_is_listed_while_its_object_is_on_and_shows_only_with_a_working_camera()
    {
        var (view, source) = View();
        // Fetched once and read again after each change below, so the test relies on On being the
        // live list and not a copy.
        var list = CameraViews.Of(World).On;
        Assert.Equal(new[] { view }, list);
        Assert.True(view.IsShowing);

        source.enabled = false;
        Assert.False(view.IsShowing);
        source.enabled = true;
        source.SceneObject.SetActive(false);
        Assert.False(view.IsShowing);
        source.SceneObject.SetActive(true);
        World.Destroy(source.SceneObject);
        Assert.False(view.IsShowing);

        view.SceneObject.SetActive(false);
        Assert.Empty(list);
        view.SceneObject.SetActive(true);
        // Switching on an object that is already on must not list its view twice.
        view.SceneObject.SetActive(true);
        Assert.Equal(new[] { view }, list);
        World.Destroy(view.SceneObject);
        World.Advance(0.02f);
        Assert.Empty(list);
    }

    [Fact]
    public void A_view_without_a_rectangle_shows_nothing_and_an_untagged_source_never_becomes_the_main_camera()
    {
        var main = World.CreateObject("Main Camera");
        main.Tag = Camera.MainCameraTag;
        var mainCamera = main.AddComponent<Camera>();
        var (view, source) = View();
        Assert.Same(mainCamera, Cameras.Of(World).Drawing);
        Assert.NotSame(source, Cameras.Main(World));

        // A plain object off any canvas: it shares the working source with the other view, so the
        // missing rectangle alone makes the difference.
        var bare = World.CreateObject("Bare").AddComponent<CameraView>();
        bare.Source = source;
        Assert.False(bare.IsShowing);
        Assert.True(view.IsShowing);
    }
}
