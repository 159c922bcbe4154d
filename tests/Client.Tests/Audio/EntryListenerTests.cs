/*
 * Starts a headless game, runs one frame, and checks that the single active audio listener sits on
 * the entry component's own object.
 */
using Engine.Audio;

namespace Client.Tests.Audio;

public sealed class EntryListenerTests
{
    [Fact]
    public void The_entry_components_object_carries_the_one_listener_the_scene_hears_with()
    {
        using var game = new HeadlessGame();
        game.Frames(1);

        var audio = AudioSystem.Of(game.Runtime);
        Assert.Equal(1, audio.ListenerCount);
        Assert.Same(game.Main!.SceneObject, audio.ActiveListener!.SceneObject);
    }
}
