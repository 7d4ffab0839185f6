using ZooRanger.Engine.Core;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Player;

namespace ZooRanger.Game.Economy;

/// <summary>
/// The heads-up display, rebuilt every frame: the wallet, and one counter per animal kind for the
/// animals the player leads or rides; the counters' row shows only while there is one to count.
/// It is the money label's one writer: whatever changes the wallet shows there from the next frame.
/// </summary>
public sealed class UI_MainScreen : Behaviour
{
    public Text? MoneyText;
    /// <summary>Holds the counters; shown only while the player has at least one counted animal.</summary>
    public SceneObject? AnimalCounterRoot;
    public List<UI_AnimalCounter> Counters = new();

    /// <summary>The player's animals, fetched anew every frame into the same list.</summary>
    readonly List<AnimalController> animals = new(32);

    /// <summary>The money label's counter, looked up once per label.</summary>
    Text? countedLabel;
    UI_CountUpLabel? counter;

    protected override void Update()
    {
        var wallet = PlayerScript.Of(World);
        if (wallet != null && MoneyText.IsPresent()) ShowMoney(MoneyText, wallet.Money);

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

    /// <summary>The wallet on its label: counted up to when the label carries a counter, at once otherwise.</summary>
    void ShowMoney(Text label, int money)
    {
        if (!ReferenceEquals(label, countedLabel) || (counter != null && !counter.IsPresent()))
        {
            countedLabel = label;
            counter = label.GetComponent<UI_CountUpLabel>();
        }
        if (counter != null) counter.Show(money);
        else label.SetValue(money);
    }
}
