/*
 * Checks which UI element receives pointer notices and in what order, from press to release.
 * MakeButton builds a canvas with a 200 × 200 image and a PointerProbe on the same object; the
 * host then plays presses, moves and releases at screen points, and the probe's list is compared
 * whole. The element that takes the press stays the receiver until the release, and a click
 * follows only if the pointer has not left it meanwhile.
 */
using System.Numerics;
using Blokvane.Engine.UI;

namespace Blokvane.Engine.Tests;

public sealed class UiPointerTests
{
    // The screen is the 1080 × 1920 reference, so canvas units are pixels. The button spans 440..640 × 860..1060.
    private static readonly Vector2 Inside = new(540, 960);
    /// <summary>
    /// Misses the button on both axes but is still on the screen.
    /// </summary>
    private static readonly Vector2 Outside = new(900, 300);

    /// <summary>
    /// Without a parent it makes a new canvas; passing one puts the button on an existing canvas,
    /// so that two can overlap there. The offset is counted from the centre of the parent.
    /// </summary>
    private static PointerProbe MakeButton(HeadlessHost host, Vector2 anchoredAt = default, string name = "button", Transform? parent = null)
    {
        if (parent is null)
        {
            var canvas = host.runtime.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            parent = canvas.transform;
        }
        var button = host.runtime.CreateObject(name, parent);
        var rect = button.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(200, 200);
        rect.anchoredPosition = anchoredAt;
        button.AddComponent<Image>();
        return button.AddComponent<PointerProbe>();
    }

    /// <summary>
    /// The move ends at (590, 910), still within the button, so movement alone does not cancel the
    /// click.
    /// </summary>
    [Fact]
    public void Press_and_release_inside_give_down_up_and_click()
    {
        using var host = new HeadlessHost();
        var probe = MakeButton(host);
        host.Press(Inside);
        host.MoveTo(Inside + new Vector2(50, -50));
        host.Release();
        Assert.Equal(["down", "up", "click"], probe.notices);
    }

    /// <summary>
    /// Three frames outside must give a single exit, not one per frame.
    /// </summary>
    [Fact]
    public void Leaving_the_element_tells_it_once_and_the_release_still_reaches_it_but_does_not_click()
    {
        using var host = new HeadlessHost();
        var probe = MakeButton(host);
        host.Press(Inside);
        host.MoveTo(Outside, frames: 3);
        host.MoveTo(Inside); // coming back does not make the press count again
        host.Release();
        Assert.Equal(["down", "exit", "up"], probe.notices);
    }

    /// <summary>
    /// The release happens over the button, but it did not take the press, so it hears nothing at
    /// all.
    /// </summary>
    [Fact]
    public void A_press_elsewhere_tells_nobody()
    {
        using var host = new HeadlessHost();
        var probe = MakeButton(host);
        host.Press(Outside);
        host.MoveTo(Inside);
        host.Release();
        Assert.Empty(probe.notices);
    }

    [Fact]
    public void The_topmost_element_takes_the_press()
    {
        using var host = new HeadlessHost();
        var below = MakeButton(host, name: "below");
        // Shifted by 50, this one spans 490..690 across and the other 440..640, so the press at
        // 540 lies on both. The one added later to the same parent is on top.
        var above = MakeButton(host, new Vector2(50, 0), "above", below.transform.parent);
        host.Press(Inside);
        host.Release();
        Assert.Equal(["down", "up", "click"], above.notices);
        Assert.Empty(below.notices);
    }

    /// <summary>
    /// The label covers the pressed point but has no handler of its own, so the notice climbs to
    /// the nearest parent that has one.
    /// </summary>
    [Fact]
    public void A_press_on_a_child_image_goes_to_the_handler_above_it()
    {
        using var host = new HeadlessHost();
        var probe = MakeButton(host);
        var label = host.runtime.CreateObject("label", probe.transform);
        label.AddComponent<RectTransform>().sizeDelta = new Vector2(50, 50);
        label.AddComponent<Image>();
        host.Press(Inside);
        host.Release();
        Assert.Equal(["down", "up", "click"], probe.notices);
    }

    [Fact]
    public void Hidden_or_non_target_elements_do_not_catch_the_pointer()
    {
        using var host = new HeadlessHost();
        var probe = MakeButton(host);
        probe.GetComponent<Image>()!.raycastTarget = false;
        host.Press(Inside);
        host.Release();
        // Restored first, so that the second press is missed only because the object is inactive.
        probe.GetComponent<Image>()!.raycastTarget = true;
        probe.sceneObject.SetActive(false);
        host.Press(Inside);
        host.Release();
        Assert.Empty(probe.notices);
    }

    /// <summary>
    /// Half the reference size gives a scale of 0.5, so the button covers 220..320 × 430..530 in
    /// pixels. The second press, at x = 380, misses it and adds no notices.
    /// </summary>
    [Fact]
    public void The_canvas_scales_with_the_screen()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var probe = MakeButton(host);
        host.Press(new Vector2(270, 480)); // the centre of a half-size screen
        host.Release();
        host.Press(new Vector2(540 / 2 + 110, 480)); // 220 canvas units right of centre: outside the 200-wide button
        host.Release();
        Assert.Equal(["down", "up", "click"], probe.notices);
    }
}
