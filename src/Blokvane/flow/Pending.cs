/*
 * Answers the game's ad calls without showing anything; a rewarded request runs its action
 * immediately.
 */
namespace Tarn;

public static class AdManager
{
    public static void ShowInterstitial() { }
    public static void ShowRewarded(Action action) => action();
    public static bool IsRewardedReady() => true;
    public static void SetLastImpressionTime(float diff) { }
    public static bool HasNoAds() => false;
}
