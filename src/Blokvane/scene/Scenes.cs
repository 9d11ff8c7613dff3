namespace Tarn;

/// <summary>The game's scenes by name: the boot splash and "Game".</summary>
public static class Scenes
{
    public const string Boot = "Boot";
    public const string Game = "Game";

    public static void Register(Runtime runtime)
    {
        runtime.RegisterScene(Boot, BootScene.Build);
        runtime.RegisterScene(Game, GameScene.Build);
    }
}
