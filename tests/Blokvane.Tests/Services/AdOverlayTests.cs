/*
 * Tests the banner, interstitial and rewarded overlays together with the controller that opens and
 * closes them. The constructor resets the statics, builds the overlays and the AdManager in one
 * construction block and runs 2 s, so that the ads are loaded when a test begins. Tests then look
 * up objects by name, press and release at a point on the canvas, and check the log, the network's
 * state and which objects are active. After an ad is requested one frame has to run before its
 * overlay can be checked.
 */
using Blokvane.Engine;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Tests.Services;

/// <summary>The house-ad overlays driven through the pointer, as a player meets them.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AdOverlayTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly SceneObject _overlays;
    /// <summary>
    /// Read from the static on each use, so it is valid only once the constructor has created the
    /// controller.
    /// </summary>
    private HouseAdsNetwork network => (HouseAdsNetwork)AdManager.network!;

    public AdOverlayTests()
    {
        // Statics outlive a test, so they are reset and then given the values the tests count on
        // before the controller exists.
        GameStatics.ResetAll();
        _host = new HeadlessHost(frameStep: 0.25);
        GameManager.Level = 1;
        RemoteValues.InterstitialCooldown = 30;
        RemoteValues.MaxAdInterval = 30;
        AdManager.internetReachable = () => true;
        _host.runtime.BeginConstruction();
        // The function supplies the banner height, 165 canvas units here.
        _overlays = AdOverlayBuilder.Build(_host.runtime, () => 165f)!;
        _host.runtime.CreateObject("AdManager").AddComponent<AdManager>();
        _host.runtime.EndConstruction();
        // Covers the load time of 1.2 s. Tests therefore begin at 2 s, and another 28 s reach the
        // end of the 30 s cooldown.
        _host.RunSeconds(2);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Inactive objects are searched too, so a hidden overlay can be checked. The first match wins,
    /// which matters for names used twice such as "Close Button"; an unknown name throws.
    /// </summary>
    private SceneObject Find(string name) =>
        _overlays.GetComponentsInChildren<RectTransform>(true).First(r => r.sceneObject.name == name).sceneObject;

    /// <summary>
    /// Presses a place, not an object: whatever lies at the centre of the rectangle gets the
    /// pointer, even when the named object is inactive.
    /// </summary>
    private void Click(string name)
    {
        _host.Press(Find(name).GetComponent<RectTransform>()!.canvasRect.center);
        _host.Release();
    }

    private bool Logged(string line) => _host.services.log.recent.Any(l => l.text == line);

    [Fact]
    public void The_banner_fills_the_strip_the_camera_keeps_free_at_the_bottom()
    {
        var rect = Find("Banner").GetComponent<RectTransform>()!.canvasRect;

        Assert.True(Find("Banner").activeInHierarchy);
        Assert.Equal(new UiRect(0, 0, 1080, 165), rect);
        Assert.True(Logged("OnAdLoadedEvent: " + AdManager.bannerUnit + " height: 165"));

        Click("Banner");
        Assert.True(Logged("OnAdClickedEvent: " + AdManager.bannerUnit));
    }

    [Fact]
    public void The_interstitial_can_be_closed_only_after_its_delay_and_a_click_on_it_is_a_click()
    {
        _host.RunSeconds(28);
        AdManager.ShowInterstitial();
        _host.RunFrames(1);
        Assert.True(Find("Interstitial Ad").activeInHierarchy);
        Assert.False(Find("Close Button").activeInHierarchy);
        // One frame after the showing 2.75 s are left, displayed as 3.
        Assert.Equal("3", Find("Close Countdown").GetComponentInChildren<Text>()!.text);

        Click("Card");
        Assert.True(Logged("************ INTERSTITIAL CLICKED**********"));
        // The click on the card has not closed the ad. With these 3 s it has been up for 3.25 s,
        // so the close button is now there to be pressed.
        _host.RunSeconds(3);
        Click("Close Button");

        Assert.True(Logged("************INTERSTITIAL CLOSED************"));
        Assert.False(Find("Interstitial Ad").activeInHierarchy);
    }

    /// <summary>Shows an interstitial (due from 30 s on) and runs one frame, so its overlay is up.</summary>
    private void ShowInterstitial()
    {
        _host.RunSeconds(28);
        AdManager.ShowInterstitial();
        _host.RunFrames(1);
        Assert.True(network.interstitialShowing);
    }

    [Theory]
    [InlineData("Close Button")]  // where the close button appears once the delay is over
    [InlineData("Title")]         // a text of the ad's card: the card is what counts
    [InlineData("backdrop")]      // the plain screen around the card
    public void Only_the_card_of_the_interstitial_counts_as_a_click(string where)
    {
        ShowInterstitial();
        // The backdrop is pressed at a fixed point near the left edge, beside the card; the other
        // cases use the centre of the named object.
        var at = where == "backdrop" ? new System.Numerics.Vector2(60, 700) : Find(where).GetComponent<RectTransform>()!.canvasRect.center;

        _host.Press(at);
        _host.Release();

        // Only a quarter of a second has passed, so pressing the place of the close button neither
        // closes the ad nor counts as a click.
        Assert.Equal(where == "Title", Logged("************ INTERSTITIAL CLICKED**********"));
        Assert.True(network.interstitialShowing);
        Assert.False(Logged("************INTERSTITIAL CLOSED************"));
    }

    [Fact]
    public void Play_more_levels_counts_the_click_then_closes_the_interstitial_before_its_delay()
    {
        ShowInterstitial();
        Assert.False(network.interstitialCanClose);

        Click("Play Button");

        // Comparing the filtered log as a whole fixes the order: the click must be reported before
        // the close.
        var lines = _host.services.log.recent.Select(l => l.text).Where(l => l.Contains("INTERSTITIAL", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["************INTERSTITIAL SUCCESS************", "************ INTERSTITIAL CLICKED**********", "************INTERSTITIAL CLOSED************"], lines);
        Assert.False(network.interstitialShowing);
        Assert.False(Find("Interstitial Ad").activeInHierarchy);
        // Leaving through this button restarts the cooldown just as the close button does.
        Assert.Equal((float)_host.runtime.Time.realtimeAsDouble, AdManager.lastInterstitialTime, 3);
    }

    [Fact]
    public void The_rewarded_countdown_shows_its_progress_and_closing_early_grants_nothing()
    {
        int rewards = 0;
        AdManager.ShowRewarded(() => rewards++);
        // Half of the 5 s video: the bar is at 0.5, and the remaining 2.5 s are displayed as 3.
        _host.RunSeconds(2.5);

        var video = Find("Rewarded Video");
        Assert.True(video.activeInHierarchy);
        Assert.Equal(0.5f, Find("Fill").GetComponent<Image>()!.fillAmount, 2);
        Assert.Equal(Texts.Get(TextId.RewardIn) + "3", Find("Countdown").GetComponentInChildren<Text>()!.text);

        // Searched inside the video because Find would return the interstitial's button of the
        // same name.
        var close = video.GetComponentsInChildren<RectTransform>().First(r => r.sceneObject.name == "Close Button");
        _host.Press(close.canvasRect.center);
        _host.Release();

        Assert.Equal(0, rewards);
        Assert.False(video.activeInHierarchy);
        Assert.True(Logged("*************REWARDED VIDEO CLOSED**********"));
    }
}
