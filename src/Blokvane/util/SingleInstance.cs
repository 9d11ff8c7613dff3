namespace Tarn;

/// <summary>The managers that live once for the whole process.</summary>
public static class SingleInstance
{
    /// <summary>
    /// The first of its kind becomes the instance and outlives scene loads; a later one (a scene loaded again) removes
    /// its own object and reports false, so its creation call stops there.
    /// </summary>
    public static bool Claim<T>(T self, ref T? instance) where T : Component
    {
        if (instance is not null && instance != self)
        {
            self.runtime.Destroy(self.sceneObject);
            return false;
        }
        instance = self;
        self.runtime.DontDestroyOnLoad(self.sceneObject);
        return true;
    }
}
