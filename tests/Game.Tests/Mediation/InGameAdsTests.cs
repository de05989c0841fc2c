/*
 * Tests the ads placed inside the 3D world: taps on a billboard, the looping audio ads and the
 * hand-over of camera and consent. Scene sets up a billboard straight ahead of the camera with a
 * button on the HUD, and Tap plays a press frame by frame through the input devices. Results are
 * read from the placement's counters, the recorded native calls and the static state of
 * InGameAdSdk and InGameAdSettings. The last tests work with the component that the core creates
 * in StartAdditionalNetworks, where repeated hand-overs must not start things twice.
 */
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.UI;
using OxbelInteractive.Mediation;
using Tarn.Platform;
using Tarn.Content.GamePlay;
using Tarn.Platform.InGameAds;

namespace Tarn.Game.Tests.Mediation;

public sealed class InGameAdsTests
{
    /// <summary>A camera at the origin looking down -Z at a billboard 10 m away, with the interaction component on a HUD canvas.</summary>
    static (MediationWorld World, InGameAdPlacement Board, HY_InGameAdInteraction Tap, UiImage Button) Scene()
    {
        var world = new MediationWorld();
        InGameAdSdk.Initialize("hx-ship-google-01");
        var cam = new SceneObject("Camera").AddComponent<CameraView>();
        var board = new SceneObject("Billboard");
        board.Position = new Vector3(0, 0, -10);
        // The ray of a tap needs a shape to hit. The box is 0.2 m thick around z = -10, so a ray
        // through the centre of the screen meets it at z = -9.9.
        var box = board.AddComponent<BoxShape>();
        box.Size = new Vector3(8, 6, 0.2f);
        var placement = board.AddComponent(new InGameAdPlacement { Kind = "billboard" });
        var hud = UiBuild.Canvas("HUD", 10);
        var tap = hud.Object.AddComponent<HY_InGameAdInteraction>();
        var button = UiBuild.Image(hud.Object, "PauseButton", Color.White);
        // Placed away from the middle of the screen, so taps at Centre miss the button and reach
        // the billboard.
        button.Rect.Place(new Vector2(1, 0), Vector2.Zero, new Vector2(200, 200), new Vector2(1, 0));
        // The tap component gets its camera explicitly, since the ray is cast from it; the two
        // frames after this let the new objects settle before the first input.
        tap.UpdateCamera(cam);
        world.Host.Step(2);
        return (world, placement, tap, button);
    }

    static void Tap(MediationWorld world, Vector2 from, Vector2 to, double seconds)
    {
        InputDevices.SetPointerPosition(from);
        InputDevices.SetPointerButton(PointerButton.Primary, true);
        world.Host.Step();
        // Turns the time into whole frames, at least one. With frames of 1/30 s, 0.2 s becomes 6:
        // the press frame and five moves, with the release in the step after them.
        int frames = Math.Max(1, (int)Math.Round(seconds / world.Host.FrameSeconds));
        for (int i = 1; i <= frames; i++)
        {
            InputDevices.SetPointerPosition(Vector2.Lerp(from, to, i / (float)frames));
            // The last move is not stepped on its own; it lands in the same frame as the release,
            // so the press lasts the intended number of frames and ends exactly at the target.
            if (i < frames) world.Host.Step();
        }
        InputDevices.SetPointerButton(PointerButton.Primary, false);
        world.Host.Step();
    }

    /// <summary>
    /// Worked out at each use from the current display size; the ray through this point runs
    /// straight down -Z to the middle of the billboard.
    /// </summary>
    static Vector2 Centre => new(Display.Width / 2f, Display.Height / 2f);

    [Theory]
    // seconds held, pixels moved, taps that count
    [InlineData(0.2, 30f, 0f, 1)]
    [InlineData(0.2, 0f, 99f, 1)]
    [InlineData(0.35, 0f, 0f, 0)]
    [InlineData(0.2, 100f, 0f, 0)]
    [InlineData(0.2, 0f, 100f, 0)]
    public void Only_a_short_tap_that_stays_put_interacts(double seconds, float dx, float dy, int expected)
    {
        var (world, board, _, _) = Scene();
        using var _w = world;
        Tap(world, Centre, Centre + new Vector2(dx, dy), seconds);
        Assert.Equal(expected, board.Interactions);
    }

    [Fact]
    public void A_tap_opens_the_creative_unless_the_click_flag_is_off_or_the_run_is_child_directed()
    {
        var (world, board, _, _) = Scene();
        using var _w = world;
        // Cleared so that the assert below sees only what this tap opened.
        NativeServices.Record.Clear();
        Tap(world, Centre, Centre, 0.1);
        Assert.Equal(1, board.Interactions);
        Assert.Contains(NativeServices.Record, r => r.StartsWith("open:https://", StringComparison.Ordinal));
        // The hit point of the ray (x and y of the world point) reaches the placement.
        Assert.True(Vector2.Distance(Vector2.Zero, board.LastPoint) < 0.5f);

        NativeServices.Record.Clear();
        // In a child-directed run the tap still counts as an interaction, but no page is opened.
        InGameAdSettings.ChildDirectedTreatment = true;
        Tap(world, Centre, Centre, 0.1);
        Assert.Equal(2, board.Interactions);
        Assert.Empty(NativeServices.Record);

        // With the flag off, the tap is not even counted, so the total stays at 2.
        board.ClickInteractionEnabled = false;
        Tap(world, Centre, Centre, 0.1);
        Assert.Equal(2, board.Interactions);
    }

    [Fact]
    public void A_press_on_the_interface_never_reaches_the_surface_behind_it_but_a_locked_pointer_presses_at_the_crosshair()
    {
        var (world, board, _, button) = Scene();
        using var _w = world;
        var onButton = button.ScreenRect.Center;
        // The billboard stays at zero because the interface takes the press before it can become a
        // ray into the world.
        Tap(world, onButton, onButton, 0.1);
        Assert.Equal(0, board.Interactions);
        // With the pointer locked for play, the press goes through the crosshair whatever the pointer says.
        InputDevices.PointerLockRequested = true;
        // The same pointer position as before, but with the lock the ray leaves from the centre of
        // the screen, where the billboard is.
        Tap(world, onButton, onButton, 0.1);
        Assert.Equal(1, board.Interactions);
    }

    [Fact]
    public void Audio_ads_loop_on_game_time_from_the_first_call_and_one_loop_survives_repeated_gameplay_loads()
    {
        using var world = new MediationWorld();
        // Both scenes are empty; only their names and the change between them matter to the audio
        // loop.
        SceneDirectory.Register("GamePlay", _ => { });
        SceneDirectory.Register("MainMenu", _ => { });
        SceneDirectory.Load("GamePlay");
        world.Host.Step();
        var core = Halyard.CreateIfMissing();
        core.StartAdditionalNetworks();
        var ads = core._InGameAds!;
        ads.Initialize(null);
        // The first ad starts at once. The next follows after about 45 s: there is still one at 44
        // s, and a second by 45.2 s.
        ads.ShowAudioContinuous();
        Assert.Equal(1, InGameAdSdk.AudioAdsStarted);
        Assert.Contains(SceneDirectory.FindComponents<UiLabel>(), l => l.Text.StartsWith("Audio ad", StringComparison.Ordinal));
        world.Run(44);
        Assert.Equal(1, InGameAdSdk.AudioAdsStarted);
        world.Run(1.2);
        Assert.Equal(2, InGameAdSdk.AudioAdsStarted);

        // Reloading the gameplay scene repeats the hand-off; it neither stops the loop nor starts a second one.
        SceneDirectory.Load("GamePlay");
        world.Host.Step(2);
        // Another 46 s passes the 90 s mark, so the count goes from 2 to 3. A restarted or second
        // loop would have played an ad straight away and reached more than 3.
        ads.Initialize(null);
        ads.ShowAudioContinuous();
        world.Run(46);
        Assert.Equal(3, InGameAdSdk.AudioAdsStarted);
        Assert.Equal(1, InGameAdSdk.InitCount);

        // The audio pauses with the game: at the pause scale the next ad waits.
        GameClock.TimeScale = 0.01f;
        // Sixty real seconds at scale 0.01 are 0.6 s of game time, far short of the next ad.
        world.Run(60);
        Assert.Equal(3, InGameAdSdk.AudioAdsStarted);
        // Restored before the scene change, so that the silence afterwards comes from leaving
        // gameplay and not from slow time.
        GameClock.TimeScale = 1f;

        SceneDirectory.Load("MainMenu");
        world.Host.Step(2);
        Assert.False(ads.continuousAudio);
        // More than two intervals long, so a loop that was still alive would have raised the
        // count.
        world.Run(100);
        Assert.Equal(3, InGameAdSdk.AudioAdsStarted);
    }

    [Fact]
    public void The_sdk_gets_the_players_consent_and_the_camera_and_the_surfaces_take_its_pictures()
    {
        using var world = new MediationWorld();
        var core = Halyard.CreateIfMissing();
        // Set before the networks start, because the start is what passes the consent on to the
        // in-game SDK.
        core.ConsentGiven = true;
        var board = new SceneObject("Board");
        var face = board.AddComponent(new MeshVisual { Mesh = MeshBuilder.CubeMesh() });
        var placement = board.AddComponent(new InGameAdPlacement { Kind = "poster", Surface = face });
        core.StartAdditionalNetworks();
        var cam = new SceneObject("Cam").AddComponent<CameraView>();
        core._InGameAds!.Initialize(cam);
        world.Host.Step(2);
        Assert.True(InGameAdSettings.ShowOwnConsentDialog);
        Assert.False(InGameAdSettings.ChildDirectedTreatment);
        Assert.Same(cam, InGameAdSettings.MainCamera);
        Assert.NotNull(placement.Creative);
        // The surface was created without a material, so the placement has to supply one along
        // with the creative's picture.
        Assert.NotNull(face.Material!.Texture);
    }

    [Fact]
    public void A_gameplay_scene_that_is_up_before_the_library_starts_hands_its_camera_to_the_in_game_ads_when_they_come()
    {
        // Started straight into gameplay: the scene is set up in its first frame, the library only after the
        // project record and the consent check have come back.
        using var world = new GameplayWorld();
        // Confirms the order under test: at this moment the scene is already being set up and the
        // in-game ads do not exist yet.
        Assert.Null(Halyard.Instance?._InGameAds);
        Assert.True(world.RunUntil(() => Halyard.Instance?._InGameAds != null, 20));
        world.RunFor(0.5);
        var camera = OxbelInteractive.Tessel.Controllers.Tessel_GameController.Instance!.mainCam;
        Assert.NotNull(camera);
        Assert.Same(camera, InGameAdSettings.MainCamera);
        Assert.True(InGameAdSdk.IsInitialized);
        Assert.True(Halyard.Instance!._InGameAds!.continuousAudio);
        // Without a server the surfaces show the built-in posters.
        var surfaces = SceneDirectory.FindComponents<InGameAdPlacement>();
        Assert.Equal(InGameAdSurfaces.All.Length, surfaces.Count);
        // Checks both ends for each surface: the creative has a picture, and that same object is
        // the texture on its material.
        Assert.All(surfaces, p => Assert.NotNull(p.Creative?.Picture));
        Assert.All(surfaces, p => Assert.Same(p.Creative!.Picture, p.Surface!.Material!.Texture));
        // Another start adds nothing and hands nothing over again.
        int inits = InGameAdSdk.InitCount;
        // By now the networks are running, so the call must leave the initialisation count as it
        // was.
        Halyard.Instance.StartAdditionalNetworks();
        world.RunFor(0.5);
        Assert.Equal(inits, InGameAdSdk.InitCount);
    }
}
