using System.Collections;

namespace Tarn;

public sealed partial class LevelGenerator
{
    /// <summary>The camera rig rests at this pitch; the background blend finishes as the rig comes back to it.</summary>
    private const float RestingPitch = 60f;

    /// <summary>
    /// Whether the level this generator last configured is a boss level. The flow moves its own flag on to the next
    /// level before the finished one is presented, so the finish asks this instead.
    /// </summary>
    public bool configuredForBoss { get; private set; }

    /// <summary>Chooses the level's theme and applies it to the palette; the background follows the camera rig.</summary>
    public void SetColorTheme()
    {
        configuredForBoss = !GameManager.IsTutorial && GameManager.IsBossLevel;
        if (GameManager.IsTutorial)
        {
            var t = RemoteValues.TutorialTheme.TrimSplit(',');
            var t0 = t[0].ToColor();
            var t2 = t[2].ToColor();
            if (particleMaterial is not null) particleMaterial.color = t0;
            SetPalette(0, t0);
            SetPalette(1, t2);
            var cam = GameManager.instance?.camCont?.mainCam;
            if (cam is not null) cam.backgroundColor = t[4].ToColor();
            CurrentTheme = RemoteValues.Themes.Count > 0 ? RemoteValues.Themes[0] : null;
            return;
        }
        Theme? theme;
        if (BuildManager.isLoadingCustomCSV) theme = RemoteValues.AdminTheme;
        else if (GameManager.IsBossLevel)
            theme = RemoteValues.BossThemes.Count > 0 ? RemoteValues.BossThemes[GameManager.BossLevel % RemoteValues.BossThemes.Count] : null;
        else
            theme = RemoteValues.Themes.Count > 0 ? RemoteValues.Themes[GameManager.Level % RemoteValues.Themes.Count] : null;
        if (theme is null) return;
        CurrentTheme = theme;
        if (particleMaterial is not null) particleMaterial.color = theme.FriendColor;
        SetPalette(0, theme.FriendColor);
        StartTask(SetCameraColor());
    }

    private void SetPalette(int index, Color color)
    {
        // The arrays are checked separately because their lengths may differ; an index beyond one
        // is skipped there.
        if (index < objectMaterials.Length) objectMaterials[index].color = color;
        if (index < highlightedObjectMaterials.Length) highlightedObjectMaterials[index].color = color;
    }

    /// <summary>Blends the background towards the theme's as the camera rig pitches back to rest.</summary>
    public IEnumerator SetCameraColor()
    {
        var cam = GameManager.instance?.camCont?.mainCam;
        var rig = cam?.transform.parent;
        if (cam is null || rig is null || CurrentTheme is null) yield break;
        // Pitch still to travel, measured once: starting at 20 gives 40, so at pitch 50 the
        // fraction is 1 - 10/40 = 0.75.
        float d0 = RestingPitch - rig.localEulerAngles.X;
        var c0 = cam.backgroundColor;
        while (rig.localEulerAngles.X < 59.5f)
        {
            yield return null;
            float p = rig.localEulerAngles.X;
            float fraction = d0 == 0 ? 1 : Math.Clamp(1 - ((RestingPitch - p) / d0), 0, 1);
            cam.backgroundColor = Color.Lerp(c0, CurrentTheme.BackgroundColor, fraction);
        }
        // Lands on the exact colour, since the loop stops half a degree early or never runs if the
        // rig is already at rest.
        cam.backgroundColor = CurrentTheme.BackgroundColor;
    }
}
