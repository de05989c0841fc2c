using System.Numerics;
using Tarn.Gameplay.Bot;
using Footprint = Tarn.Gameplay.Bot.ReachPlanner.Footprint;

namespace Tarn.Game.Tests;

/// <summary>The bot's walking routes round footprints on the ground (no physics needed).</summary>
public class BotRouteTests
{
    // A vehicle-sized footprint at the origin, 2 m wide and 5 m long, already widened by the walker's radius.
    static readonly Footprint Car = new(-1f, -2.5f, 1f, 2.5f);

    static void AssertClear(ReachPlanner planner, Vector3 from, IReadOnlyList<Vector3> route)
    {
        var at = new Vector2(from.X, from.Z);
        bool first = true;
        foreach (var w in route)
        {
            var next = new Vector2(w.X, w.Z);
            foreach (var f in planner.Obstacles)
                if (first && f.Contains(at)) Assert.True(Vector2.Distance(at, next) < 0.2f, $"first leg {at} -> {next} should only step out of {f}");
                else Assert.False(f.Crosses(at, next), $"leg {at} -> {next} crosses {f}");
            at = next;
            first = false;
        }
    }

    [Theory]
    // Side to side: round the front or the back, never through the body.
    [InlineData(-2f, 0f, 2f, 0f, 3)]
    [InlineData(-2f, 1f, 2f, -1.5f, 3)]
    // Side to behind: round one corner.
    [InlineData(2f, 0f, 0f, 4f, 2)]
    // Along one side: straight.
    [InlineData(2f, -2f, 2f, 2f, 1)]
    // Starting pressed against the side (inside the widened footprint): steps out, then round.
    [InlineData(0.9f, 0f, -2f, 0f, 4)]
    public void Routes_go_round_the_footprint(float fx, float fz, float tx, float tz, int legs)
    {
        var planner = new ReachPlanner(new[] { Car });
        var from = new Vector3(fx, 0.1f, fz);
        var to = new Vector3(tx, 0.1f, tz);
        var route = planner.Route(from, to);
        Assert.NotNull(route);
        Assert.Equal(to, route![^1]);
        Assert.Equal(legs, route.Count);
        AssertClear(planner, from, route);
    }

    [Fact]
    public void Side_to_side_takes_the_shorter_way_round()
    {
        var planner = new ReachPlanner(new[] { Car });
        // Near the front end: round the front (negative Z), not the back.
        var route = planner.Route(new Vector3(-2f, 0, -2f), new Vector3(2f, 0, -2f))!;
        Assert.All(route, w => Assert.True(w.Z < 0f, $"waypoint {w} is behind the vehicle"));
    }

    [Fact]
    public void Two_footprints_side_by_side_are_walked_round_as_one()
    {
        // A gap narrower than nothing: the widened footprints overlap, so there is no way between them.
        var planner = new ReachPlanner(new[] { new Footprint(-1f, -2.5f, 1f, 0.1f), new Footprint(-1f, -0.1f, 1f, 2.5f) });
        var from = new Vector3(-2f, 0, 0f);
        var route = planner.Route(from, new Vector3(2f, 0, 0f))!;
        Assert.True(route.Count >= 3);
        AssertClear(planner, from, route);
    }

    [Fact]
    public void A_spot_inside_a_footprint_or_walled_in_has_no_route()
    {
        var planner = new ReachPlanner(new[] { Car });
        Assert.Null(planner.Route(new Vector3(3f, 0, 0), new Vector3(0f, 0, 0)));

        // A spot in a closed yard of four walls.
        var yard = new ReachPlanner(new[]
        {
            new Footprint(-3f, -3f, 3f, -2f), new Footprint(-3f, 2f, 3f, 3f),
            new Footprint(-3f, -3f, -2f, 3f), new Footprint(2f, -3f, 3f, 3f),
        });
        Assert.Null(yard.Route(new Vector3(5f, 0, 0), new Vector3(0f, 0, 0)));
    }
}
