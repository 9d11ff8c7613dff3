using Tarn;

namespace Blokvane.Tests.Presentation;

/// <summary>The game scene booted with reduced motion chosen or not, as a stored choice from an earlier session.</summary>
internal static class MotionBoot
{
    public static void Boot(GameHarness game, bool reduce)
    {
        game.BootGameScene(() => game.settings.SetInt(ReducedMotion.Key, reduce ? 1 : 0));
        game.RunFrames(3);
    }
}
