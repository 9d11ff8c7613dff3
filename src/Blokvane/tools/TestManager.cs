namespace Tarn;

/// <summary>Three buttons of the admin panel that show or hide parts of the scene, to judge a level without them.</summary>
public sealed class TestManager : Blokvane.Engine.Component
{
    /// <summary>Set in the scene.</summary>
    public MeshRenderer? platformMesh;

    public MeshRenderer? headerHexa;

    public MeshRenderer? headerRect;

    public void OnButtonClickPlatformMesh() => Flip(platformMesh);

    public void OnButtonClickHeaderHexa() => Flip(headerHexa);

    public void OnButtonClickHeaderRect() => Flip(headerRect);

    private static void Flip(MeshRenderer? renderer)
    {
        if (renderer is not null) renderer.enabled = !renderer.enabled;
    }
}
