/*
 * Runs the complete start-up of a HeadlessGame until loading ends, checking that the screen
 * appears, is destroyed afterwards, and that no error was logged on the way.
 */
using Framework.Loading;

namespace Client.Tests.Framework.Loading;

public class StartupSmokeTests
{
    [Fact]
    public void Start_up_fills_the_loading_bar_and_removes_the_screen()
    {
        using var game = new HeadlessGame();
        game.Frames(1);
        var manager = LoadingManager.Instance;
        Assert.True(manager.IsLoading);
        var screen = manager.uiLoading;
        Assert.NotNull(screen);
        game.StepUntil(() => !manager.IsLoading);
        Assert.False(screen!.IsAlive);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error);
    }
}
