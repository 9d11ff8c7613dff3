/*
 * Checks the static ObjectPool that hands out blocks: Get clones a template or takes a parked
 * object, and Deactivate parks it again. The constructor registers "block" as the only key, so
 * "tree" serves as an unknown one.
 */
using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Board;

[Collection(GameStaticsCollection.Name)]
public sealed class ObjectPoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ObjectPoolTests()
    {
        GameStart.Prepare(_host.runtime);
        ObjectPool.Initialize(_host.runtime, new ObjectInfo("block", new ObjectTemplate("Block", o => o.AddComponent<Block>())));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Gets_clone_then_reuse_first_in_first_out()
    {
        // Nothing is parked between these calls, so each must make a new clone.
        var a = ObjectPool.Get("block");
        var b = ObjectPool.Get("block");
        var c = ObjectPool.Get("block");
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        Assert.All(new[] { a, b, c }, o => Assert.Equal("block", o.GetComponent<PoolInfo>()!.poolKey));
        // Parked in the reverse of the order they were made. Getting b back therefore shows that
        // the longest parked object goes first; a stack would return a.
        ObjectPool.Deactivate(b);
        ObjectPool.Deactivate(a);
        Assert.False(b.activeSelf);
        var again = ObjectPool.Get("block");
        Assert.Same(b, again);
        Assert.True(again.activeSelf);
    }

    [Fact]
    public void Unregistered_keys_and_foreign_objects_are_refused_with_their_texts()
    {
        var e = Assert.Throws<ArgumentException>(() => ObjectPool.Get("tree"));
        Assert.Equal("No object type tree is found in object pool.", e.Message);
        var stranger = _host.runtime.CreateObject("stranger");
        ObjectPool.Deactivate(stranger);
        Assert.True(_host.services.log.Contains("No pool is initialized for this object type, destroying instead"));
        // Destruction is checked only after a frame has run, since it need not be complete when
        // Deactivate returns.
        _host.RunFrames(1);
        Assert.True(stranger.isDestroyed);
        ObjectPool.InsertToPool(_host.runtime.CreateObject("x"), "tree");
        // Inserting under an unknown key must neither throw nor create a pool for it.
        Assert.False(ObjectPool.objectPools!.ContainsKey("tree"));
    }
}
