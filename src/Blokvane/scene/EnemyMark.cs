using System.Collections;

namespace Tarn;

/// <summary>
/// The stud on an enemy block's top face: a dark disc with a white dot in its middle, drawn flat and unlit. It tells
/// the enemy from its friends by shape and brightness, not by colour alone, so a player who cannot tell the two
/// colours apart, or sees the board in grey, still knows which blocks must never touch a machine. One tone or the
/// other stands out from any block colour: the dark disc on a light block, the white dot on a dark one. Only blocks of
/// the enemy figure on the board show it; the picture's blocks never do.
/// </summary>
public sealed class EnemyMark : Component
{
    /// <summary>Diameter of the dark disc, in blocks: 11 px on a 24 px cell, inside the outline's reach.</summary>
    public const float DiscDiameter = 0.46f;

    /// <summary>Diameter of the white dot: the core stays 2 px wide or more on cells down to 12 px.</summary>
    public const float DotDiameter = 0.2f;

    /// <summary>Height of each of the two flat layers: enough to win the depth test over the face at the camera's distance.</summary>
    public const float LayerHeight = 0.02f;

    public static readonly Color DiscColour = new(0.1f, 0.11f, 0.16f);

    public static readonly Color DotColour = Color.White;

    /// <summary>The disc and its dot; set by the template.</summary>
    public SceneObject? mark;

    private TaskHandle? _fade;

    public bool shown => mark is { activeSelf: true };

    /// <summary>Builds the mark under a block whose cube's top face lies <paramref name="faceTop"/> above its centre.</summary>
    public static EnemyMark AddTo(SceneObject block, float faceTop, Material disc, Material dot)
    {
        var mark = block.runtime.CreateObject("EnemyMark", block.transform);
        // Half of each layer sinks into what lies under it, so no gap ever shows between them.
        Layer(mark, "Disc", DiscDiameter, faceTop, disc);
        Layer(mark, "Dot", DotDiameter, faceTop + (LayerHeight / 2), dot);
        mark.SetActive(false);
        var component = block.AddComponent<EnemyMark>();
        component.mark = mark;
        return component;
    }

    private static void Layer(SceneObject mark, string name, float diameter, float centre, Material material)
    {
        var layer = mark.runtime.CreateObject(name, mark.transform);
        layer.transform.localScale = new Vector3(diameter, LayerHeight, diameter);
        layer.transform.localPosition = new Vector3(0, centre, 0);
        var r = layer.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Cylinder;
        r.material = material;
        r.castShadows = false;
        r.receiveShadows = false;
    }

    /// <summary>Shows the mark at its full size, or hides it; a fade under way stops.</summary>
    public void Show(bool on)
    {
        if (_fade is not null) StopTask(_fade);
        _fade = null;
        if (mark is null) return;
        mark.transform.localScale = Vector3.One;
        mark.SetActive(on);
    }

    /// <summary>Shrinks the mark away over this many real seconds, as the outline of a completed figure fades.</summary>
    public void FadeOut(float seconds)
    {
        if (!shown) return;
        if (_fade is not null) StopTask(_fade);
        _fade = StartTask(Shrink(seconds));
    }

    private IEnumerator Shrink(float seconds)
    {
        float elapsed = 0;
        while (elapsed < seconds)
        {
            elapsed += runtime.Time.unscaledDeltaTime;
            float f = 1 - Math.Clamp(elapsed / seconds, 0, 1);
            mark!.transform.localScale = new Vector3(f, 1, f);
            yield return null;
        }
        _fade = null;
        Show(false);
    }
}
