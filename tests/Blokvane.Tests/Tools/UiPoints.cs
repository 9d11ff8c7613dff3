using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.UI;

namespace Blokvane.Tests.Tools;

/// <summary>Where UI elements are on the screen, to press them as a tester would.</summary>
public static class UiPoints
{
    /// <summary>The screen point (pixels, bottom-left origin) at the centre of an element.</summary>
    public static Vector2 CentreOf(SceneObject element)
    {
        var rt = element.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{element.name} has no rectangle.");
        var canvas = element.GetComponentInParent<Canvas>() ?? throw new InvalidOperationException($"{element.name} is on no canvas.");
        return canvas.CanvasToScreen(rt.canvasRect.center);
    }

    public static SceneObject Named(Runtime runtime, string name) =>
        runtime.FindObjectsOfType<RectTransform>(includeInactive: true).FirstOrDefault(r => r.sceneObject.name == name)?.sceneObject
        ?? throw new InvalidOperationException($"No element named {name}.");

    /// <summary>Presses and releases at the centre of an element.</summary>
    public static void Tap(HeadlessHost host, SceneObject element)
    {
        host.Press(CentreOf(element));
        host.Release();
    }
}
