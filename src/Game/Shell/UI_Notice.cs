using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Common;

namespace ZooRanger.Game.Shell;

/// <summary>
/// Tells the player what they must know about the files the game keeps for them: settings that
/// could not be saved (a read-only folder, a full disk: the store's sentence, "Settings could not
/// be saved: ..."), and a kept zoo that could not be read, comes from a newer game or could not be
/// saved. The newest sentence shows in <see cref="box"/> for <see cref="showSeconds"/> of real
/// time, paused or not. Play goes on. Its object stays switched on, on the global canvas, so the
/// notice is seen in the start-up scene and in the level alike.
/// </summary>
public sealed class UI_Notice : Behaviour
{
    /// <summary>The notice, shown while there is something to say.</summary>
    public SceneObject box = null!;
    /// <summary>Where the store's sentence goes.</summary>
    public Text label = null!;
    /// <summary>Seconds the notice stays after the last write that failed.</summary>
    [Setting] float showSeconds = 8f;
    /// <summary>A line under the store's sentence, saying what it means for play.</summary>
    [Setting] string afterword = "The game goes on, and your choices hold until it closes.";

    string? shown;
    int zooNoticesShown;
    float left;

    public bool IsShown => box.IsPresent() && box.ActiveInHierarchy;

    protected override void Awake()
    {
        if (box.IsPresent()) box.SetActive(false);
    }

    protected override void Update()
    {
        // Each failed write leaves a new sentence in the store, so a change of reference is a new failure.
        var problem = World.Settings.SaveProblem;
        if (!ReferenceEquals(problem, shown))
        {
            shown = problem;
            if (problem != null) Show(string.IsNullOrEmpty(afterword) ? problem : problem + "\n" + afterword);
        }
        var zoo = ZooSaves.Of(World);
        if (zoo.NoticeCount != zooNoticesShown)
        {
            zooNoticesShown = zoo.NoticeCount;
            if (zoo.Notice != null) Show(zoo.Notice);
        }
        if (left > 0f)
        {
            left -= Time.UnscaledDeltaTime;
            if (left <= 0f && box.IsPresent()) box.SetActive(false);
        }
    }

    void Show(string text)
    {
        if (label.IsPresent()) label.Value = text;
        if (box.IsPresent()) box.SetActive(true);
        left = showSeconds;
    }
}
