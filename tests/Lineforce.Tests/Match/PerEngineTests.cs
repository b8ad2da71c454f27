/*
 * Runs the whole game in one engine, then creates a second engine on the same thread to show that
 * accessors such as Game.instance answer for whichever engine is current.
 */
using Lineforce.Combat;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Scene;
using Lineforce.Services;

namespace Lineforce.Tests.Match;

/// <summary>A running game's single instances live in its engine: a second engine on the thread sees none of them.</summary>
public class PerEngineTests
{
    [Fact]
    public void A_second_engine_on_the_thread_has_its_own_director_catalogue_camera_and_video_service()
    {
        using var f = new MatchFixture();
        var game = Game.instance;
        Assert.NotNull(game);
        Assert.NotNull(Storage.instance);
        Assert.NotNull(CameraShakeController.Instance);
        Assert.NotNull(WatchVideo.instance);

        using (var other = new Engine(seed: 2))
        {
            Assert.Null(Game.instance);
            Assert.Null(Storage.instance);
            Assert.Null(CameraShakeController.Instance);
            Assert.Null(WatchVideo.instance);
            Assert.Null(DontDestroyOnLoadThis.instance);
            // Creating the second engine made it current, hence the nulls above; switching back
            // must find the very same game object.
            f.Engine.MakeCurrent();
            Assert.Same(game, Game.instance);
        }
        // The other engine has just been disposed, so the first is made current again before its
        // frames run.
        f.Engine.MakeCurrent();
        f.Frames(2);
        Assert.Same(game, Game.instance);
    }
}
