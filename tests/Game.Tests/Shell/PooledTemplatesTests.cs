using ZooRanger.Engine.Core;
using ZooRanger.Game.Autoplay;
using ZooRanger.Game.Common;
using ZooRanger.Game.Economy;
using ZooRanger.Game.Zoo;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Shell;

/// <summary>The templates whose destroyed copies the world keeps (coins, flying coins, emoji, visitors, the herds' animals) and the level played with them.</summary>
[Collection(FrameAllocations.Name)]
public sealed class PooledTemplatesTests : IDisposable
{
    static readonly string[] Pooled = { "Coin", "PayCoin", "UiCoin", "Emoji_Heart", "Emoji_Smile", "Emoji_Star", "Visitor", "RareVisitor",
        "Animal_Sheep", "Animal_Pig", "Animal_Giraffe", "Animal_Elephant" };

    readonly World world = new();

    public PooledTemplatesTests() => world.Scenes.Source = GameAssets.Library();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Every_part_of_a_pooled_template_can_be_made_fresh_again()
    {
        var library = GameAssets.Library();
        foreach (var name in Pooled)
        {
            var template = library.GetTemplate(world, name);
            Assert.True(template.GetComponent<PooledCopies>() != null, $"{name} is not marked to be kept");
            var kinds = new List<Component>();
            template.GetComponentsInChildren(kinds, includeInactive: true);
            foreach (var c in kinds)
                Assert.True(FreshState.For(c.GetType()) != null, $"{name}: a {c.GetType().Name} cannot be made fresh, so its copies would never be kept");
        }
    }

    /// <summary>
    /// A few lives of copies of <paramref name="prefab"/>, each destroyed after a few frames: the
    /// first copies are built, and each part's way back is worked out once. The last one, now kept.
    /// </summary>
    SceneObject AfterAFewLives(SceneObject prefab, Vec3 at)
    {
        SceneObject copy = null!;
        for (int life = 0; life < 3; life++)
        {
            copy = world.Instantiate(prefab, at, Quat.Identity);
            for (int i = 0; i < 10; i++) world.Advance(1f / 60);
            world.Destroy(copy);
            world.Advance(1f / 60);
        }
        return copy;
    }

    [Theory]
    [InlineData("Visitor")]
    [InlineData("RareVisitor")]
    public void A_visitor_made_from_one_who_left_allocates_nothing(string template)
    {
        world.Random.Seed(1);
        world.Scenes.LoadScene("Scene");
        var zoo = ZOO.Of(world)!;
        zoo.CustomerLimitPerCage = 0;
        zoo.RareCustomerLimitPerAnimal = 0;
        var prefab = template == "Visitor" ? zoo.CustomerPrefab! : zoo.RareCustomerPrefab!;
        var at = zoo.CustomerStartPoint.Position;
        var visitor = AfterAFewLives(prefab, at);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var next = world.Instantiate(prefab, at, Quat.Identity);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // And one of the copies made ahead, out for the first time: a crowd takes more of them at once.
        before = GC.GetAllocatedBytesForCurrentThread();
        var second = world.Instantiate(prefab, at, Quat.Identity);
        long firstOut = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(visitor, next);
        Assert.NotSame(next, second);
        Assert.Equal((0L, 0L), (bytes, firstOut));
    }

    [Theory]
    [InlineData("Animal_Sheep")]
    [InlineData("Animal_Elephant")]
    public void A_herd_newcomer_made_from_a_sold_animal_is_a_new_animal_to_whoever_knew_the_old_one(string template)
    {
        world.Random.Seed(1);
        world.Scenes.LoadScene("Scene");
        var player = ZooRanger.Game.Player.LevelManager.Of(world)!.player!;
        var prefab = ((ZooRanger.Engine.Data.AssetLibrary)world.Scenes.Source!).GetTemplate(world, template);
        var at = new Vec3(0f, 0f, 40f);
        AfterAFewLives(prefab, at);
        var animal = world.Instantiate(prefab, at, Quat.Identity);
        world.Advance(1f / 60);
        var sold = animal.GetComponent<ZooRanger.Game.Animals.AnimalController>()!;
        // Released to its cage once, and seen by the ranger's detector: both lists outlive it.
        player.animals_in_zone.Add(sold);
        player.animal_detector.animals.Add(sold);
        Assert.True(player.animals_in_zone.HoldsPresent(sold) && player.animal_detector.AnimalIsDetected(sold));
        world.Destroy(animal);
        world.Advance(1f / 60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var next = world.Instantiate(prefab, at, Quat.Identity);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var newcomer = next.GetComponent<ZooRanger.Game.Animals.AnimalController>()!;

        Assert.Same(sold, newcomer);
        Assert.True(bytes <= 1024, $"{bytes} B to bring a kept animal back");
        Assert.False(player.animals_in_zone.HoldsPresent(newcomer));
        Assert.False(player.animal_detector.AnimalIsDetected(newcomer));
        Assert.Null(player.animals_in_zone[^1].Target);
    }

    [Fact]
    public void Five_minutes_of_play_reuse_the_coins_and_the_visitors_and_keep_the_books()
    {
        world.Random.Seed(1);
        world.Settings.SetInt("PrivacyAgreed", 1);
        world.Scenes.LoadScene("Startup");
        var bot = new Autopilot(world);
        var visitors = new List<Customer>();
        var objects = new HashSet<Customer>(ReferenceEqualityComparer.Instance);
        var lives = new HashSet<(Customer, int)>();
        for (int frame = 0; frame < 300 * 60; frame++)
        {
            bot.BeforeFrame();
            world.Advance(1f / 60);
            if (frame % 30 != 0) continue;
            world.FindAll(visitors);
            foreach (var v in visitors) { objects.Add(v); lives.Add((v, v.Generation)); }
        }
        var log = PlayLog.Of(world);
        Assert.Empty(world.Errors);
        // A visitor who left went back to the world and came again as a new one; none stays behind switched off.
        Assert.True(lives.Count > objects.Count, $"{lives.Count} visitors in {objects.Count} objects");
        world.FindAll(visitors, includeInactive: true);
        Assert.All(visitors, v => Assert.True(v.SceneObject.ActiveInHierarchy));
        Assert.True(log.CoinsCollected > 0 && log.ZonesPaid > 0, $"collected {log.CoinsCollected}, zones paid {log.ZonesPaid}");
        Assert.True(world.ReusedCount > log.CoinsCollected / 2, $"{world.ReusedCount} copies reused, {log.CoinsCollected} coins collected");
        // Every coin is accounted for whether it was built or reused.
        Assert.Equal(25 + log.MoneyEarned - log.MoneySpent, PlayerScript.Of(world)!.Money);
    }
}
