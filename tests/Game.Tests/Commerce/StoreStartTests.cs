using Kiln;
using OxbelInteractive.Tessel;
using Tarn.Content.Kit;

namespace Tarn.Game.Tests;

/// <summary>What the start does ahead for the store: its pictures painted on worker threads, and one store for the whole run.</summary>
public class StoreStartTests
{
    public static TheoryData<StoreArtKind> Kinds() => new(Enum.GetValues<StoreArtKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_picture_painted_ahead_is_the_one_painted_when_asked(StoreArtKind kind)
    {
        using var w = new KitTestWorld(registerScenes: false);
        var direct = StoreArt.For(kind).Pixels!;
        EngineLoop.Reset();
        StoreArt.Prepare();
        var ahead = StoreArt.For(kind);
        Assert.Equal(direct, ahead.Pixels);
        Assert.Same(ahead, StoreArt.For(kind));
    }

    [Fact]
    public void The_main_menu_uses_the_store_the_splash_built_instead_of_building_a_second()
    {
        using var w = new KitTestWorld();
        SceneDirectory.Load("SplashScreen");
        w.Host.Step(2);
        var store = Tessel_StoreManager.Instance!;
        // Outside a frame the scene is built at once: what it built is there to count before anything is removed.
        SceneDirectory.Load("MainMenu");
        Assert.Single(SceneDirectory.LoadedScenes.SelectMany(s => s.AllObjects()), o => o.Name == "StorePanel");
        w.Host.Step(3);
        Assert.Same(store, Tessel_StoreManager.Instance);
        KitTestWorld.Click("GameStore");
        w.Host.Step(2);
        Assert.True(store.StorePanel!.ActiveInHierarchy);
    }
}
