using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Shell;

namespace ZooRanger.Game.Economy;

/// <summary>
/// The heads-up display, rebuilt every frame: the wallet, and one counter per animal kind for the
/// animals the player leads or rides; the counters' row shows only while there is one to count.
/// </summary>
public sealed class UI_MainScreen : Behaviour
{
    public Text? MoneyText;
    /// <summary>Holds the counters; shown only while the player has at least one counted animal.</summary>
    public SceneObject? AnimalCounterRoot;
    public List<UI_AnimalCounter> Counters = new();

    /// <summary>The player's animals, fetched anew every frame into the same list.</summary>
    readonly List<AnimalController> animals = new();

    protected override void Update()
    {
        var wallet = PlayerScript.Of(World);
        if (wallet != null && MoneyText.IsPresent()) UI_CountUpLabel.Show(MoneyText, wallet.Money);

        var player = LevelManager.Of(World)?.player;
        if (player.IsPresent()) player.GetAnimalsList(animals);
        else animals.Clear();

        AnimalCounterRoot?.SetActive(animals.Count > 0);
        for (int c = 0; c < Counters.Count; c++)
        {
            var counter = Counters[c];
            counter.buffer = 0;
            for (int i = 0; i < animals.Count; i++)
                if (animals[i].AnimalType == counter.AnimalType) counter.buffer++;
            if (counter.buffer != 0)
            {
                counter.SceneObject.SetActive(true);
                counter.CountText?.SetValue(counter.buffer);
            }
            else counter.SceneObject.SetActive(false);
        }
    }
}
