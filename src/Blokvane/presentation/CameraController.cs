using Blokvane.Engine;
using Blokvane.Engine.Rendering;

namespace Tarn;

/// <summary>Fits the camera to the screen, finds the lowest visible platform point and owns the failure flash.</summary>
public sealed partial class CameraController : Component
{
    public Camera? mainCam;

    /// <summary>World z of the lowest visible point of the platform.</summary>
    public float camBottom;
}
