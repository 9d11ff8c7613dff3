/*
 * Runs SocialManager in a bare headless host and checks its three duties: starting the desktop
 * SDK, stopping game time while the window has no focus, and keeping a single instance. The tests
 * add the component to a scene object, step frames, and read the static instance and sdk.
 */
using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Services;

[Collection(GameStaticsCollection.Name)]
public sealed class SocialManagerTests : IDisposable
{
    private readonly HeadlessHost _host;

    public SocialManagerTests()
    {
        // Clears the statics before the host exists; an instance left by an earlier test would
        // make the first component here count as the second.
        GameStatics.ResetAll();
        _host = new HeadlessHost();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Start_up_initialises_the_service_and_activates_the_app_once()
    {
        _host.runtime.CreateObject("Social").AddComponent<SocialManager>();

        var sdk = Assert.IsType<DesktopSocialSdk>(SocialManager.sdk);
        Assert.True(sdk.isInitialized);
        Assert.Equal(1, sdk.activations);
        Assert.True(_host.services.log.Contains("Social SDK initialised"));
    }

    [Fact]
    public void Game_time_stops_while_the_window_has_no_focus_and_runs_again_when_it_returns()
    {
        _host.runtime.CreateObject("Social").AddComponent<SocialManager>();
        _host.RunFrames(2);

        _host.backend.hasFocus = false;
        _host.RunFrames(1);
        Assert.Equal(0f, _host.runtime.Time.timeScale);
        double before = _host.runtime.Time.timeAsDouble;
        _host.RunFrames(10);
        // Ten frames ran, yet game time did not move, because it advances by the time scale.
        Assert.Equal(before, _host.runtime.Time.timeAsDouble);

        _host.backend.hasFocus = true;
        _host.RunFrames(2);
        Assert.Equal(1f, _host.runtime.Time.timeScale);
        Assert.True(_host.runtime.Time.timeAsDouble > before);
    }

    [Fact]
    public void A_second_start_up_object_goes_and_only_reports_another_activation()
    {
        var first = _host.runtime.CreateObject("Social").AddComponent<SocialManager>();
        var second = _host.runtime.CreateObject("Social 2");
        second.AddComponent<SocialManager>();
        _host.RunFrames(1);

        Assert.Same(first, SocialManager.instance);
        Assert.True(second.isDestroyed);
        // Both components report to the same SDK, so the count reaches 2 although the second
        // object is destroyed.
        Assert.Equal(2, ((DesktopSocialSdk)SocialManager.sdk!).activations);
    }
}
