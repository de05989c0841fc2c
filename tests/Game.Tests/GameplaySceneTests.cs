using Kiln;
using Tarn.Gameplay;

namespace Tarn.Tests;

public class GameplaySceneTests
{
    [Fact]
    public void The_scene_builds_and_runs_without_errors()
    {
        using var w = new GameplayWorld();
        w.RunFor(10);
        Assert.Empty(w.Errors);
        Assert.Equal(3, w.Controller.SpawnedCars.Count);
        Assert.Equal("Start Your Shift!", w.Controller.ObjectiveText!.Text);
    }
}
