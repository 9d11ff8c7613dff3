using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Levels;

/// <summary>
/// Watches the friend blocks of the board frame by frame and tells how each one went. A block a destructor touches is
/// put back in its pool at once, so it is gone in the frame it leaves the friend list; a block that was cut off from
/// the enemy leaves the list in the same frame but explodes only after its ripple delay, so it is still on the board
/// when it leaves. Call <see cref="Look"/> after every frame.
/// </summary>
internal sealed class FriendWatch
{
    private readonly HashSet<SceneObject> _watched;

    public FriendWatch() => _watched = new HashSet<SceneObject>(LevelGenerator.friends);

    public int touched { get; private set; }

    public int fellAway { get; private set; }

    public void Look()
    {
        foreach (var block in _watched.Where(b => !LevelGenerator.friends.Contains(b)).ToList())
        {
            _watched.Remove(block);
            if (block.activeSelf) fellAway++;
            else touched++;
        }
    }
}
