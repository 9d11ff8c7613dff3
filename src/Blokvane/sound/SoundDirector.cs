namespace Tarn;

/// <summary>
/// Marks the per-frame calls for the sound player (see <see cref="SoundPlayer.Impact"/>) and listens for presses
/// hitting the platform: a press's rise timer starts again from 0 only when it lands.
/// </summary>
public sealed class SoundDirector : Component
{
    private readonly List<Press> _presses = new();
    private readonly List<float> _timers = new();
    private List<SceneObject>? _seenList;
    private int _seenCount = -1;
    private SceneObject? _seenFirst;

    protected override void Update()
    {
        if (Sounds.player is not { } player) return;
        player.directorFrame = runtime.Time.frameCount;
        WatchPresses(player);
    }

    private void WatchPresses(SoundPlayer player)
    {
        var list = LevelGenerator.destructors;
        // The destructors are replaced as a whole for each level; the presses are looked up again only then.
        if (list != _seenList || list.Count != _seenCount || (list.Count > 0 && list[0] != _seenFirst))
        {
            _seenList = list;
            _seenCount = list.Count;
            _seenFirst = list.Count > 0 ? list[0] : null;
            _presses.Clear();
            _timers.Clear();
            foreach (var d in list)
            {
                if (d.isDestroyed) continue;
                foreach (var p in d.GetComponentsInChildren<Press>(includeInactive: true))
                {
                    _presses.Add(p);
                    _timers.Add(p.timer);
                }
            }
        }
        bool landed = false;
        for (int i = 0; i < _presses.Count; i++)
        {
            float t = _presses[i].timer;
            if (t < _timers[i] && !_presses[i].isDestroyed) landed = true;
            _timers[i] = t;
        }
        // The finish animation drops every press at once; its fanfare needs no thud under it.
        if (landed && !GameManager.IsAnimatingNextLevel) player.Play(SoundCue.PressLanding);
    }
}
