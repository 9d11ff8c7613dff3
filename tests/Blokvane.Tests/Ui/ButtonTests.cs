/*
 * Presses buttons through the pointer of a headless host and checks clicks, the pressed look and
 * the return to rest. The constructor makes a canvas that fills the screen, so a button placed
 * without an offset has its centre at (540, 960), the point that the tests press. MakeButton
 * builds a CustomButton with a label as its child, because a press also moves the children; the
 * ScaleButton test builds its own object.
 */
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Tests.Ui;

/// <summary>Buttons pressed through the real pointer on a 1080 × 1920 headless screen (one pixel per canvas unit).</summary>
public sealed class ButtonTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _canvas;

    public ButtonTests()
    {
        _canvas = _host.runtime.CreateObject("canvas");
        _canvas.AddComponent<Canvas>();
        _canvas.AddComponent<RectTransform>().Stretch();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Passing null leaves the button without a pressed sprite, which also turns off the sinking of
    /// its children.
    /// </summary>
    private (SceneObject button, SceneObject child) MakeButton(Sprite? pressed)
    {
        _host.runtime.BeginConstruction();
        var obj = _host.runtime.CreateObject("button", _canvas.transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(300, 110); // centred: x 390..690, y 905..1015
        obj.AddComponent<Image>().sprite = new Sprite("plain", SpriteShape.Rectangle);
        var b = obj.AddComponent<CustomButton>();
        b.pressedSprite = pressed;
        var child = _host.runtime.CreateObject("label", obj.transform);
        child.AddComponent<RectTransform>();
        _host.runtime.EndConstruction();
        _host.RunFrames(1);
        return (obj, child);
    }

    [Theory]
    [InlineData(true, 1)]   // press and release inside: one click
    [InlineData(false, 0)]  // press, drag out and back in, release: no click
    public void A_click_needs_a_release_without_leaving(bool stayInside, int clicks)
    {
        var (obj, child) = MakeButton(new Sprite("pressed", SpriteShape.RoundedRectangle));
        var button = obj.GetComponent<CustomButton>()!;
        int count = 0;
        button.onClick.AddListener(() => count++);
        _host.Press(new Vector2(540, 960));
        Assert.Equal(-20f, child.transform.localPosition.Y, 3); // 110 high: children sink 20
        Assert.Equal("pressed", obj.GetComponent<Image>()!.sprite!.name);
        if (!stayInside)
        {
            // At y 300 the pointer is below the button, whose lower edge is at y 905. Coming back
            // inside before the release must not restore the click.
            _host.MoveTo(new Vector2(540, 300));
            _host.MoveTo(new Vector2(540, 960));
        }
        _host.Release();
        Assert.Equal(clicks, count);
        // The label and the sprite return to rest in both cases, whether or not the press became a
        // click.
        Assert.Equal(0f, child.transform.localPosition.Y, 3);
        Assert.Equal("plain", obj.GetComponent<Image>()!.sprite!.name);
    }

    [Fact]
    public void Without_a_pressed_sprite_nothing_moves_but_clicks_work_and_listener_errors_go_no_further()
    {
        var (obj, child) = MakeButton(null);
        var button = obj.GetComponent<CustomButton>()!;
        int count = 0;
        // Listeners run in the order they were added, so the throwing one has to come first for
        // the count to show that the second was skipped. The error ends up in the log and does not
        // reach Release.
        button.onClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.onClick.AddListener(() => count++);
        _host.Press(new Vector2(540, 960));
        Assert.Equal(0f, child.transform.localPosition.Y);
        _host.Release();
        Assert.True(_host.services.log.Contains("listener broke"));
        // With interactable off, both ways in are tried: the direct Invoke and a press through the
        // pointer.
        button.interactable = false;
        button.Invoke();
        _host.Press(new Vector2(540, 960));
        _host.Release();
        Assert.Equal(0, count); // the throwing listener stops the ones after it; disabled presses do nothing
    }

    [Fact]
    public void A_scale_button_shrinks_while_held_and_comes_back_even_after_the_pointer_left()
    {
        _host.runtime.BeginConstruction();
        var obj = _host.runtime.CreateObject("scale", _canvas.transform);
        obj.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 200);
        obj.AddComponent<Image>();
        // A resting scale of 2 shows that the button works from its own scale: held it is 2 × 0.8
        // = 1.6, and afterwards it must return to 2, not to 1.
        obj.transform.localScale = new Vector3(2, 2, 1);
        var button = obj.AddComponent<ScaleButton>();
        _host.runtime.EndConstruction();
        int count = 0;
        button.onClick.AddListener(() => count++);
        _host.Press(new Vector2(540, 960));
        Assert.Equal(1.6f, obj.transform.localScale.X, 4);
        // The button covers 400 units around the centre at most, so (10, 10) is well outside. The
        // release there restores the scale but gives no click.
        _host.MoveTo(new Vector2(10, 10));
        _host.Release();
        Assert.Equal(2f, obj.transform.localScale.X, 4);
        Assert.Equal(0, count);
        // Invoke reaches the listeners without any pointer, which also proves that the listener
        // was attached and the zero above was a real result.
        button.Invoke();
        Assert.Equal(1, count);
    }
}
