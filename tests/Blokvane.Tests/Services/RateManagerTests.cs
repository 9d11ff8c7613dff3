/*
 * Checks the rating panel: when the prompt is due, what the stars and buttons do, and which links
 * are opened. The constructor resets the statics, builds the panel in a HeadlessHost, activates it
 * and runs one frame before the tests use it. Most tests click through the host's simulated input,
 * then read the RateManager's state, the recorded URLs or the log. The escaping and due rules are
 * static and are checked directly.
 */
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Tests.Services;

[Collection(GameStaticsCollection.Name)]
public sealed class RateManagerTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly SceneObject _panel;
    private readonly RateManager _rate;

    public RateManagerTests()
    {
        GameStatics.ResetAll();
        _host = new HeadlessHost();
        _host.runtime.BeginConstruction();
        _panel = RatePanelBuilder.Build(_host.runtime);
        _host.runtime.EndConstruction();
        _panel.SetActive(true);
        _host.RunFrames(1);
        _rate = _panel.GetComponent<RateManager>()!;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The headless host records URLs instead of opening them, so a test can compare the exact
    /// links.
    /// </summary>
    private List<string> opened => ((RecordingUrlOpener)_host.services.urls).opened;

    /// <summary>
    /// Searches inactive children too, and throws if no object has the name, so a renamed button
    /// fails at once.
    /// </summary>
    private SceneObject Find(string name) => _panel.GetComponentsInChildren<RectTransform>(true).First(r => r.sceneObject.name == name).sceneObject;

    /// <summary>
    /// Goes through a press and a release at the object's centre, so the button's own wiring is
    /// tested along with the handler.
    /// </summary>
    private void Click(string name)
    {
        var at = Find(name).GetComponent<RectTransform>()!.canvasRect.center; // scale 1 on a 1080 × 1920 screen
        _host.Press(at);
        _host.Release();
    }

    /// <summary>
    /// Each UTF-8 byte outside the plain set becomes % and two lower-case hex digits, so "é" gives
    /// two groups and "日" three. A space becomes %20 and not a plus, while - _ . ~ * ( ) stay as
    /// they are.
    /// </summary>
    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("line\nnext", "line%0anext")]
    [InlineData("1+1=2", "1%2b1%3d2")]
    [InlineData("é", "%c3%a9")]
    [InlineData("日", "%e6%97%a5")]
    [InlineData("a-b_c.d~e*(f)", "a-b_c.d~e*(f)")]
    [InlineData("@&;:<>?\"'/\\!#%$,{}|^[]`", "%40%26%3b%3a%3c%3e%3f%22%27%2f%5c%21%23%25%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("\u007f", "%7f")]
    public void Escaping_encodes_utf8_bytes_spaces_and_reserved_signs(string text, string escaped) =>
        Assert.Equal(escaped, RateManager.MyEscapeURL(text));

    /// <summary>
    /// With a last rate of 0, the cases at 3, 10 and 20 are due even for status 5. After a prompt
    /// at 10, level 10 is not due again, and level 20 is due for status 1 or 2 but not for 0 or 3.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 0, false)]
    [InlineData(4, 0, 1, false)]
    [InlineData(10, 0, 0, true)]
    [InlineData(3, 0, 0, true)]
    [InlineData(20, 0, 5, true)]
    [InlineData(10, 10, 1, false)]
    [InlineData(20, 10, 1, true)]
    [InlineData(20, 10, 2, true)]
    [InlineData(20, 10, 3, false)]
    [InlineData(20, 10, 0, false)]
    public void The_prompt_is_due_only_at_levels_3_10_and_20_and_not_twice_at_one_level(int level, int lastRate, int status, bool due)
    {
        var s = _host.services.settings;
        RateManager.PrefSetLastRate(s, lastRate);
        RateManager.PrefSetRateStatus(s, status);
        GameManager.Level = level;

        Assert.Equal(due, RateManager.IsCooledDown());
    }

    [Fact]
    public void The_rule_has_its_settings_before_the_panel_is_ever_opened()
    {
        // Drops what the constructor's panel may have set up. The new panel is only built, never
        // activated or given a frame, so the rule cannot depend on the panel having been shown.
        GameStatics.ResetAll();
        using var host = new HeadlessHost();
        RatePanelBuilder.Build(host.runtime);
        GameManager.Level = 10;

        Assert.True(RateManager.IsCooledDown());
    }

    [Fact]
    public void The_third_star_fills_three_and_the_rate_button_then_does_nothing()
    {
        // Button names count from 0, so StarBtn_2 is the third star.
        Click("StarBtn_2");
        Click("Rate Button");

        Assert.Equal(3, _rate.selectedStars);
        var sprites = Enumerable.Range(0, 5).Select(i => Find("StarBtn_" + i).GetComponent<Image>()!.sprite).ToArray();
        Assert.Equal([RatePanelBuilder.FilledStar, RatePanelBuilder.FilledStar, RatePanelBuilder.FilledStar, RatePanelBuilder.EmptyStar, RatePanelBuilder.EmptyStar], sprites);
        // Three stars are too few for the store page, so the rate button must open nothing.
        Assert.Empty(opened);
    }

    [Theory]
    [InlineData("StarBtn_3")]
    [InlineData("StarBtn_4")]
    public void Four_or_five_stars_open_the_store_page(string star)
    {
        Click(star);
        Click("Rate Button");

        Assert.Equal(["market://details?id=" + _host.services.device.packageId], opened);
    }

    [Fact]
    public void A_star_button_without_its_digit_is_reported_and_changes_nothing()
    {
        // The digit is expected at index 8, as in "StarBtn_2". "Star" has only four characters, so
        // this also covers a name that is too short.
        _rate.OnClickStarButton(_host.runtime.CreateObject("Star"));

        Assert.Equal(0, _rate.selectedStars);
        Assert.True(_host.services.log.Contains("has no star digit at position 8"));
    }

    [Fact]
    public void The_mail_carries_the_ended_review_and_the_device_facts_escaped()
    {
        var field = Find("Review Field").GetComponent<InputField>()!;
        Click("Review Field");
        _host.backend.pendingTyping.AddRange("Fun & hard");
        _host.RunFrames(1);
        // Enter ends the editing, and that is the text the mail must use. Typing and Enter get a
        // frame each, so the text is in the field before it is confirmed.
        _host.backend.pendingEnter = true;
        _host.RunFrames(1);
        field.text = "typed later"; // editing of this text never ended

        Click("Mail Button");

        var d = _host.services.device;
        // The review is followed by three line breaks, then model, system, language and version on
        // lines of their own. The whole text is escaped at once, so an "&" in the review cannot
        // start a new mail field.
        var body = RateManager.MyEscapeURL("Fun & hard\n\n\n" + d.model + "\n" + d.operatingSystem + "\n" + d.systemLanguage + "\nv" + d.appVersion + "\n");
        var url = Assert.Single(opened);
        Assert.Equal("mailto:" + RateManager.DefaultSupportMail + "?subject=Blokvane%20Support%20Mail&body=" + body, url);
        Assert.StartsWith("Fun%20%26%20hard%0a%0a%0a", body);
    }

    [Fact]
    public void A_support_address_that_could_change_the_mail_link_is_refused()
    {
        // Put into a mailto link as it is, "?cc=" would add a second recipient.
        _host.services.settings.SetString(RateManager.SupportMailKey, "x@y.z?cc=victim@example.com");

        _rate.SendMail();

        // The mail is still offered, but to the default address, and Single shows that no other
        // link was opened.
        Assert.StartsWith("mailto:" + RateManager.DefaultSupportMail + "?subject=", Assert.Single(opened));
        Assert.True(_host.services.log.Contains("Setting 'support_mail' is not a plain mail address"));
    }

    [Fact]
    public void The_close_button_hides_the_panel()
    {
        Click("Close Button");

        Assert.False(_panel.activeSelf);
    }
}
